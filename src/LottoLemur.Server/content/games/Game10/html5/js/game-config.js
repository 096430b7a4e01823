// Sets the page-wide configuration for Safari Bingo: the bingo90 engine with maxCards at 2, the
// same pair Game4 uses, so the two differ only in number, name, title, theme and colours, not in
// asset paths.
window.GAME_CONFIG = {
  "number": 10,
  "name": "Game10",
  "title": "Safari Bingo",
  "engine": "bingo90",
  "maxCards": 2,
  "theme": "safari",
  "colors": {
    "primary": "#d4a017",
    "secondary": "#5b3a0f",
    "accent": "#fff3b0",
    "daub": "#9c2c13",
    "edge": "#e9c46a",
    "top": "#f7b267",
    "bottom": "#7f4f24"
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
