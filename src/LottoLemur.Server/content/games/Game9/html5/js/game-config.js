// Makes Carnival Bingo's settings available to the page's scripts; it is the one game here that
// pairs bingo75 with maxCards 3, and its quoted keys keep the object literal valid as JSON apart
// from the assignment around it.
window.GAME_CONFIG = {
  "number": 9,
  "name": "Game9",
  "title": "Carnival Bingo",
  "engine": "bingo75",
  "maxCards": 3,
  "theme": "carnival",
  "colors": {
    "primary": "#e63946",
    "secondary": "#1d3557",
    "accent": "#ffd60a",
    "daub": "#06d6a0",
    "edge": "#f1faee",
    "top": "#8b2fc9",
    "bottom": "#2a0a6b"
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
