// Gives the page Cosmic Bingo's settings, bingo75 with maxCards at 2; the theme value is "space",
// which differs from the title's wording, so neither one can be derived from the other.
window.GAME_CONFIG = {
  "number": 3,
  "name": "Game3",
  "title": "Cosmic Bingo",
  "engine": "bingo75",
  "maxCards": 2,
  "theme": "space",
  "colors": {
    "primary": "#6c3ce0",
    "secondary": "#1a0b3d",
    "accent": "#7df9ff",
    "daub": "#ff3cac",
    "edge": "#9d7cff",
    "top": "#3a1778",
    "bottom": "#05010f"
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
