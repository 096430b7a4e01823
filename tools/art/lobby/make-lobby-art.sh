#!/usr/bin/env bash
# Renders the lobby's pictures from lobby-art.html (one picture per name, chosen by the address's
# query) with headless Chromium, into src/LottoLemur/assets/ui/lobby/ and the built-in game
# pictures into src/LottoLemur/assets/games/. Run it after changing the source.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
assets="$here/../../../src/LottoLemur/assets"
ui="$assets/ui/lobby"
games="$assets/games"
mkdir -p "$ui" "$games"
browser=$(command -v chromium || command -v chromium-browser)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
render() { # name width height output
  "$browser" --headless "${sandbox[@]}" --disable-gpu --hide-scrollbars --default-background-color=00000000 \
    --window-size="$2,$3" --screenshot="$4" "file://$here/lobby-art.html?$1" >/dev/null 2>&1
  echo "$(basename "$4")"
}
render lobby_bg 1280 720 "$ui/lobby_bg.png"
convert "$ui/lobby_bg.png" -quality 88 "$ui/lobby_bg.jpg" && rm "$ui/lobby_bg.png"
render terrain_start 1280 550 "$ui/terrain_start.png"
render terrain_a 1280 550 "$ui/terrain_a.png"
render terrain_b 1280 550 "$ui/terrain_b.png"
render terrain_c 1280 550 "$ui/terrain_c.png"
render topbar 1280 100 "$ui/topbar.png"
render level_star 104 104 "$ui/level_star.png"
render bar_track 352 40 "$ui/bar_track.png"
render bar_fill 317 22 "$ui/bar_fill.png"
render balance_pill 300 58 "$ui/balance_pill.png"
render coin 64 64 "$ui/coin.png"
render btn_green 220 72 "$ui/btn_green.png"
render btn_red 220 72 "$ui/btn_red.png"
render btn_blue 220 72 "$ui/btn_blue.png"
render btn_page 60 60 "$ui/btn_page.png"
render btn_page_on 60 60 "$ui/btn_page_on.png"
render padlock 96 112 "$ui/padlock.png"
render download_icon 60 60 "$ui/download_icon.png"
render tile_frame 232 232 "$ui/tile_frame.png"
render tile_loading 256 256 "$ui/tile_loading.png"
render panel 700 460 "$ui/panel.png"
render rays 720 720 "$ui/rays.png"
render coins_pile 260 170 "$ui/coins_pile.png"
render banner 720 120 "$ui/banner.png"
render sparkle 32 32 "$ui/sparkle.png"
render shine 70 90 "$ui/shine.png"
render dev_button 96 40 "$ui/dev_button.png"
render game_0 256 256 "$games/0.png"
render game_1 256 256 "$games/1.png"
render game_2 256 256 "$games/2.png"
render game_3 256 256 "$games/3.png"
