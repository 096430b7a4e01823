// Holds Candy Bingo's choices in one global object, bingo90 with maxCards at 2; the sound keys
// such as ball and daub are the same in every game here, and only the files behind them can
// differ.
window.GAME_CONFIG = {
  "number": 4,
  "name": "Game4",
  "title": "Candy Bingo",
  "engine": "bingo90",
  "maxCards": 2,
  "theme": "candy",
  "colors": {
    "primary": "#ff5fa2",
    "secondary": "#8c1c5a",
    "accent": "#fff05a",
    "daub": "#7b2ff7",
    "edge": "#ff9ecf",
    "top": "#ffb3d9",
    "bottom": "#b0155a"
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
