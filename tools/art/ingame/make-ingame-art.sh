#!/usr/bin/env bash
# Renders the pictures of the in-game pop-ups (ribbon, bet chip, badge, frame) from
# ingame-art.html with headless Chromium, into src/LottoLemur/assets/. Run it after changing the source.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
assets="$here/../../../src/LottoLemur/assets"
browser=$(command -v chromium || command -v chromium-browser)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
render() { # query width height file
  mkdir -p "$(dirname "$4")"
  "$browser" --headless "${sandbox[@]}" --disable-gpu --hide-scrollbars --default-background-color=00000000 \
    --window-size="$2,$3" --screenshot="$4" "file://$here/ingame-art.html?$1" >/dev/null 2>&1
  echo "${4#$assets/}"
}
render ribbon 780 150 "$assets/ui/ingame/ribbon.png"
render chip 200 200 "$assets/ui/ingame/bet_chip.png"
render badge 240 240 "$assets/ui/ingame/badge.png"
render frame 260 260 "$assets/ui/ingame/game_frame.png"
