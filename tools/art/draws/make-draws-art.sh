#!/usr/bin/env bash
# Renders the pictures of the lobby's free prizes (the stack draw, the big-draw wheel, the
# rewarded-video button) from draws-art.html with headless Chromium, into
# src/LottoLemur/assets/ui/draws/ and src/LottoLemur/assets/popups/. Run it after changing the source.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
assets="$here/../../../src/LottoLemur/assets"
ui="$assets/ui/draws"
roulette="$assets/popups/roulette"
bonus="$assets/popups/specialBonus"
mkdir -p "$ui" "$roulette" "$bonus"
browser=$(command -v chromium || command -v chromium-browser)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
render() { # name width height folder
  "$browser" --headless "${sandbox[@]}" --disable-gpu --hide-scrollbars --default-background-color=00000000 \
    --window-size="$2,$3" --screenshot="$4/$1.png" "file://$here/draws-art.html?$1" >/dev/null 2>&1
  echo "$1.png"
}
render wheel 560 560 "$roulette"
render sheen 560 560 "$roulette"
render wheel_small 138 138 "$roulette"
render frame 680 680 "$roulette"
render llums01 680 680 "$roulette"
render llums02 680 680 "$roulette"
render finish 150 292 "$roulette"
render arrow 92 116 "$roulette"
render btn_play 178 178 "$roulette"
render btn_play_on 178 178 "$roulette"
render btn_collect 158 62 "$bonus"
render btn_collect2 158 62 "$bonus"
render tokens_power 300 176 "$bonus"
render tokens_megabonus 300 176 "$bonus"
render roulette_glow 208 208 "$ui"
render ribbon 156 50 "$ui"
render info_bubble 450 170 "$ui"
render stack_panel 140 440 "$ui"
render stack_gift 88 88 "$ui"
render stack_slot 108 50 "$ui"
render stack_coin 108 50 "$ui"
render stack_coin_mega 108 50 "$ui"
render btn_ads 262 76 "$ui"
render ads_glow 322 136 "$ui"
render ads_icon 110 110 "$ui"
