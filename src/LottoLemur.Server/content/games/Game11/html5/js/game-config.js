// Hands Ocean Deep Bingo its settings through a window property, pairing bingo75 with maxCards 2
// as Game3 does; the image and sound paths have no leading slash, so as URLs they resolve against
// the page's base.
window.GAME_CONFIG = {
  "number": 11,
  "name": "Game11",
  "title": "Ocean Deep Bingo",
  "engine": "bingo75",
  "maxCards": 2,
  "theme": "ocean",
  "colors": {
    "primary": "#0096c7",
    "secondary": "#023e8a",
    "accent": "#90e0ef",
    "daub": "#ff7b00",
    "edge": "#48cae4",
    "top": "#0a8fd1",
    "bottom": "#03045e"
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
