// Configures Gem Mine Bingo with bingo90 and maxCards at 3, as Game12 does; the theme is the
// plural "gems" while the title says Gem, so code matching on the theme needs the exact string.
window.GAME_CONFIG = {
  "number": 6,
  "name": "Game6",
  "title": "Gem Mine Bingo",
  "engine": "bingo90",
  "maxCards": 3,
  "theme": "gems",
  "colors": {
    "primary": "#00b894",
    "secondary": "#0a3d35",
    "accent": "#a0fff0",
    "daub": "#e84393",
    "edge": "#74b9ff",
    "top": "#1e5a55",
    "bottom": "#04100f"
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
