// Configures Desert Gold Bingo with the bingo75 engine and maxCards at 4, the highest value among
// these games and shared with Game5; the assignment replaces the whole global object rather than
// merging into an earlier one.
window.GAME_CONFIG = {
  "number": 13,
  "name": "Game13",
  "title": "Desert Gold Bingo",
  "engine": "bingo75",
  "maxCards": 4,
  "theme": "desert",
  "colors": {
    "primary": "#e9a23b",
    "secondary": "#6b3e07",
    "accent": "#fff1c1",
    "daub": "#1b998b",
    "edge": "#f6c667",
    "top": "#ffc46b",
    "bottom": "#9a4a1f"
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
