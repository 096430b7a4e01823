// Declares Volcano Bingo as a bingo90 game with maxCards at 1; images is an ordered array without
// keys, background first and logo second, whereas sounds are looked up by name, so reordering
// matters only for the images.
window.GAME_CONFIG = {
  "number": 8,
  "name": "Game8",
  "title": "Volcano Bingo",
  "engine": "bingo90",
  "maxCards": 1,
  "theme": "volcano",
  "colors": {
    "primary": "#e85d04",
    "secondary": "#370617",
    "accent": "#ffba08",
    "daub": "#d00000",
    "edge": "#f48c06",
    "top": "#9d0208",
    "bottom": "#1a0006"
  },
  "images": [
    "img/background.jpg",
    "img/logo.png"
  ],
  "sounds": {
    "ball": "sounds/ball.wav",
    "daub": "sounds/daub.wav",
    "line": "sounds/line.wav",
    "bingo": "sounds/bingo.wav",
    "win": "sounds/win.wav",
    "click": "sounds/click.wav",
    "start": "sounds/start.wav"
  }
};
