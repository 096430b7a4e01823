#!/usr/bin/env bash
# Renders the pictures of the achievements pop-up and the ranking panel from social-art.html (one picture
# per name, chosen by the address's query) with headless Chromium, into src/LottoLemur/assets/popups/ and
# src/LottoLemur/assets/ranking/. Run it after changing the source.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
assets="$here/../../../src/LottoLemur/assets"
ach="$assets/popups/achievements"
rank="$assets/ranking"
mkdir -p "$ach" "$rank/medals" "$rank/charms"
browser=$(command -v chromium || command -v chromium-browser)
sandbox=(); [ "$(id -u)" = 0 ] && sandbox=(--no-sandbox)
render() { # name width height output
  "$browser" --headless "${sandbox[@]}" --disable-gpu --hide-scrollbars --default-background-color=00000000 \
    --window-size="$2,$3" --screenshot="$4" "file://$here/social-art.html?$1" >/dev/null 2>&1
  echo "${4#"$assets/"}"
}
render btn_close 76 76 "$assets/popups/btn_close.png"
render achievements_lobby 104 104 "$ach/btn_lobby.png"
render achievements_panel 1180 660 "$ach/panel.png"
render btn_global 180 84 "$ach/btn_global.png"
render btn_global-on 180 84 "$ach/btn_global-on.png"
render tab 180 104 "$ach/tab.png"
render tab-on 180 104 "$ach/tab-on.png"
render entry 428 112 "$ach/entry.png"
render tick 76 76 "$ach/tick.png"
render badge_global 92 92 "$ach/badge_global.png"
render counter 430 70 "$ach/counter.png"
render icon_trophy 56 56 "$ach/icon_trophy.png"
render icon_medal 56 56 "$ach/icon_medal.png"
render ranking_lobby 104 104 "$rank/btn_lobby.png"
render ranking_panel 1100 650 "$rank/panel.png"
render scroll-btn 210 62 "$rank/scroll-btn.png"
render scroll-btn-on 210 62 "$rank/scroll-btn-on.png"
render friends-btn 196 50 "$rank/friends-btn.png"
render friends-btn-on 196 50 "$rank/friends-btn-on.png"
render row 762 68 "$rank/row.png"
render profile 56 56 "$rank/profile.png"
render icon_friends 40 40 "$rank/icon_friends.png"
for n in $(seq 0 20); do render "medal:$n" 52 52 "$rank/medals/$n.png"; done
for n in $(seq 1 8); do render "charm:$n" 46 46 "$rank/charms/$n.png"; done
