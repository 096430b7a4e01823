// Describes Beach Party Bingo as plain data, bingo90 with maxCards at 1; number 2 and name Game2
// match the content folder, so a copy made for another game needs both changed along with the
// title.
window.GAME_CONFIG = {
  "number": 2,
  "name": "Game2",
  "title": "Beach Party Bingo",
  "engine": "bingo90",
  "maxCards": 1,
  "theme": "beach",
  "colors": {
    "primary": "#00a6d6",
    "secondary": "#035a7a",
    "accent": "#ffe66d",
    "daub": "#ff5d8f",
    "edge": "#ffb703",
    "top": "#5fd0ff",
    "bottom": "#01579b"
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
