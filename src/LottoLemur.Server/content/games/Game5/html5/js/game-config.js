// Sets up Pirate Treasure Bingo on the bingo75 engine with maxCards at 4, a number and not a
// string; the object is not frozen, so scripts that run later on the page share and can alter it.
window.GAME_CONFIG = {
  "number": 5,
  "name": "Game5",
  "title": "Pirate Treasure Bingo",
  "engine": "bingo75",
  "maxCards": 4,
  "theme": "pirate",
  "colors": {
    "primary": "#b5651d",
    "secondary": "#3b1f0b",
    "accent": "#ffd166",
    "daub": "#c1121f",
    "edge": "#d4a373",
    "top": "#1f6a8f",
    "bottom": "#081a27"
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
