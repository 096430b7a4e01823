#!/usr/bin/env python3
"""Writes the store's sound clips (the token-pack pop-up and the promotion pop-up) into
src/LottoLemur/assets/sounds/, with the helpers of make-lobby-sounds.py. Run it after changing a clip."""
import importlib.util
import os
import random

_spec = importlib.util.spec_from_file_location("lobby_sounds", os.path.join(os.path.dirname(os.path.abspath(__file__)), "make-lobby-sounds.py"))
s = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(s)


def main():
    random.seed(12)
    # Token packs: a cash-register sparkle, two coins and a rising chime.
    b = s.silence(0.9)
    s.add(b, 0.0, s.tone(2600, 0.16, 20, s.COIN), 0.5)
    s.add(b, 0.07, s.tone(3100, 0.16, 20, s.COIN), 0.45)
    for i, f in enumerate([880.0, 1108.7, 1318.5]):
        s.add(b, 0.14 + i * 0.08, s.tone(f, 0.5, 7, s.BELL), 0.7)
    s.write("popup_purchase", b)

    # Promotion: a brighter fanfare with a shimmer on top.
    b = s.silence(1.2)
    for i, f in enumerate([659.3, 830.6, 987.8, 1318.5]):
        s.add(b, i * 0.1, s.tone(f, 0.8 if i == 3 else 0.3, 4 if i == 3 else 8, ((1, 1), (2, 0.4), (3, 0.2))), 0.7)
    for i in range(6):
        s.add(b, 0.3 + i * 0.06, s.tone(random.uniform(2600, 3600), 0.2, 14, s.BELL), 0.25)
    s.write("popup_promotion", b)


if __name__ == "__main__":
    main()
