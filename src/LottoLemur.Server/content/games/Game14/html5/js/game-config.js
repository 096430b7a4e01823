// Supplies Fairy Forest Bingo's settings, bingo90 with maxCards at 1; secondary and bottom both
// hold #3c096c as independent values, so a change of that shade has to be made in each place where
// both should follow.
window.GAME_CONFIG = {
  "number": 14,
  "name": "Game14",
  "title": "Fairy Forest Bingo",
  "engine": "bingo90",
  "maxCards": 1,
  "theme": "fairy",
  "colors": {
    "primary": "#9b5de5",
    "secondary": "#3c096c",
    "accent": "#fee440",
    "daub": "#00bbf9",
    "edge": "#f15bb5",
    "top": "#d39bff",
    "bottom": "#3c096c"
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
