// Provides Arctic Bingo's settings, which share engine bingo75 and maxCards 1 with Game1; what
// sets the two apart is the identity fields, the theme and the colours, since their asset lists
// are identical.
window.GAME_CONFIG = {
  "number": 7,
  "name": "Game7",
  "title": "Arctic Bingo",
  "engine": "bingo75",
  "maxCards": 1,
  "theme": "arctic",
  "colors": {
    "primary": "#3fa7d6",
    "secondary": "#0f3d5e",
    "accent": "#e0fbfc",
    "daub": "#ee6c4d",
    "edge": "#bde0fe",
    "top": "#b8e0ff",
    "bottom": "#1d4e89"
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
