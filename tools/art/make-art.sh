#!/usr/bin/env bash
# Renders the client's interface pictures from the sources beside this script (SVG and HTML)
# with headless Chromium, into src/LottoLemur/assets/ui/. Run it after changing a source.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out="$here/../../src/LottoLemur/assets/ui"
mkdir -p "$out"
browser=$(command -v chromium || command -v chromium-browser)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
render() { # source width height name [folder]
  local dir="${5:-$out}"
  mkdir -p "$dir"
  "$browser" --headless "${sandbox[@]}" --disable-gpu --hide-scrollbars --default-background-color=00000000 \
    --window-size="$2,$3" --screenshot="$dir/$4.png" "file://$here/$1" >/dev/null 2>&1
  echo "$4.png"
}
render splash_bg.html 1280 720 splash_bg
convert "$out/splash_bg.png" -quality 88 "$out/splash_bg.jpg" && rm "$out/splash_bg.png"
render logo.html 360 300 logo
render "logo.html?icon" 256 256 icon
render spinner.svg 128 128 spinner
render icon_connection.svg 208 208 icon_connection
render icon_guest.svg 112 112 icon_guest
render icon_social.svg 112 112 icon_social
popups="$here/../../src/LottoLemur/assets/popups"
render "popups.html?roulette" 480 320 tokens_gratis "$popups"
render "popups.html?ads" 480 320 tokens_gratis_02 "$popups"
