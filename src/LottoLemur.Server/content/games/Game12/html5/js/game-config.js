// Defines Neon City Bingo as a bingo90 game with maxCards at 3; primary and edge hold the same
// colour, #ff00a0, but are separate entries, so changing one leaves the other as it was.
window.GAME_CONFIG = {
  "number": 12,
  "name": "Game12",
  "title": "Neon City Bingo",
  "engine": "bingo90",
  "maxCards": 3,
  "theme": "neon",
  "colors": {
    "primary": "#ff00a0",
    "secondary": "#12002e",
    "accent": "#00f5ff",
    "daub": "#39ff14",
    "edge": "#ff00a0",
    "top": "#3c0a6b",
    "bottom": "#050014"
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
