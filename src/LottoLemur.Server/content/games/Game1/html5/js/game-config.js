// Publishes the settings of game 1, Jungle Bingo, as one global object, so it must run before any
// script on the page that reads window.GAME_CONFIG; it selects the bingo75 engine with maxCards at
// 1.
window.GAME_CONFIG = {
  "number": 1,
  "name": "Game1",
  "title": "Jungle Bingo",
  "engine": "bingo75",
  "maxCards": 1,
  "theme": "jungle",
  "colors": {
    "primary": "#2e9e4f",
    "secondary": "#0b3d20",
    "accent": "#ffd23f",
    "daub": "#ff6b35",
    "edge": "#f0b429",
    "top": "#2f8f46",
    "bottom": "#062410"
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
