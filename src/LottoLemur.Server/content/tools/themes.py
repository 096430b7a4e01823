"""Looks of the demo games: colours and a motif drawn in SVG (no emoji font is needed)."""

THEMES = {
    # name: primary, secondary, accent, daub, card edge, background top, background bottom
    "jungle":   ("#2e9e4f", "#0b3d20", "#ffd23f", "#ff6b35", "#f0b429", "#2f8f46", "#062410"),
    "beach":    ("#00a6d6", "#035a7a", "#ffe66d", "#ff5d8f", "#ffb703", "#5fd0ff", "#01579b"),
    "space":    ("#6c3ce0", "#1a0b3d", "#7df9ff", "#ff3cac", "#9d7cff", "#3a1778", "#05010f"),
    "candy":    ("#ff5fa2", "#8c1c5a", "#fff05a", "#7b2ff7", "#ff9ecf", "#ffb3d9", "#b0155a"),
    "pirate":   ("#b5651d", "#3b1f0b", "#ffd166", "#c1121f", "#d4a373", "#1f6a8f", "#081a27"),
    "gems":     ("#00b894", "#0a3d35", "#a0fff0", "#e84393", "#74b9ff", "#1e5a55", "#04100f"),
    "arctic":   ("#3fa7d6", "#0f3d5e", "#e0fbfc", "#ee6c4d", "#bde0fe", "#b8e0ff", "#1d4e89"),
    "volcano":  ("#e85d04", "#370617", "#ffba08", "#d00000", "#f48c06", "#9d0208", "#1a0006"),
    "carnival": ("#e63946", "#1d3557", "#ffd60a", "#06d6a0", "#f1faee", "#8b2fc9", "#2a0a6b"),
    "safari":   ("#d4a017", "#5b3a0f", "#fff3b0", "#9c2c13", "#e9c46a", "#f7b267", "#7f4f24"),
    "ocean":    ("#0096c7", "#023e8a", "#90e0ef", "#ff7b00", "#48cae4", "#0a8fd1", "#03045e"),
    "neon":     ("#ff00a0", "#12002e", "#00f5ff", "#39ff14", "#ff00a0", "#3c0a6b", "#050014"),
    "desert":   ("#e9a23b", "#6b3e07", "#fff1c1", "#1b998b", "#f6c667", "#ffc46b", "#9a4a1f"),
    "fairy":    ("#9b5de5", "#3c096c", "#fee440", "#00bbf9", "#f15bb5", "#d39bff", "#3c096c"),
}


def colors(theme):
    p, s, a, d, e, top, bottom = THEMES[theme]
    return {"primary": p, "secondary": s, "accent": a, "daub": d, "edge": e, "top": top, "bottom": bottom}


def _star(cx, cy, r, fill, opacity=1.0):
    import math
    pts = []
    for i in range(10):
        rr = r if i % 2 == 0 else r * 0.45
        ang = -math.pi / 2 + i * math.pi / 5
        pts.append(f"{cx + rr * math.cos(ang):.1f},{cy + rr * math.sin(ang):.1f}")
    return f'<polygon points="{" ".join(pts)}" fill="{fill}" opacity="{opacity}"/>'


def motif(theme):
    """An SVG group in a 200x200 box."""
    c = colors(theme)
    if theme == "jungle":
        leaves = "".join(
            f'<ellipse cx="100" cy="60" rx="22" ry="62" fill="{col}" transform="rotate({ang} 100 120)"/>'
            for ang, col in [(-70, "#1f7a3a"), (-35, "#34b45a"), (0, "#2e9e4f"), (35, "#34b45a"), (70, "#1f7a3a")])
        return leaves + '<rect x="94" y="110" width="12" height="80" rx="5" fill="#6b3e1f"/>' + \
            '<circle cx="86" cy="118" r="9" fill="#8b4513"/><circle cx="112" cy="120" r="9" fill="#8b4513"/>'
    if theme == "beach":
        return ('<circle cx="140" cy="55" r="34" fill="#ffd23f"/>'
                '<path d="M0 140 Q25 120 50 140 T100 140 T150 140 T200 140 V200 H0Z" fill="#0288d1"/>'
                '<path d="M0 160 Q25 145 50 160 T100 160 T150 160 T200 160 V200 H0Z" fill="#4fc3f7"/>'
                '<path d="M0 182 Q60 168 120 180 T200 176 V200 H0Z" fill="#ffe0a3"/>'
                '<path d="M60 150 Q66 90 52 52" stroke="#7a4a21" stroke-width="8" fill="none"/>'
                '<path d="M52 52 q-34 -6 -44 14 q26 -16 44 -14 q-20 -30 -46 -22 q30 0 46 22 q10 -32 40 -30 q-30 10 -40 30 q30 -10 46 10 q-26 -4 -46 -10z" fill="#2e9e4f"/>')
    if theme == "space":
        stars = "".join(_star(x, y, r, "#ffffff", .9) for x, y, r in [(30, 30, 8), (170, 40, 6), (160, 170, 7), (25, 160, 5), (100, 18, 4)])
        return stars + ('<circle cx="100" cy="100" r="48" fill="#ff7b54"/>'
                        '<circle cx="84" cy="86" r="10" fill="#e85d3a" opacity=".7"/><circle cx="116" cy="116" r="7" fill="#e85d3a" opacity=".7"/>'
                        '<ellipse cx="100" cy="104" rx="86" ry="18" fill="none" stroke="#7df9ff" stroke-width="7" transform="rotate(-18 100 100)"/>')
    if theme == "candy":
        swirl = "".join(f'<path d="M100 70 A{r} {r} 0 0 1 {100 + r} 70" stroke="#fff" stroke-width="8" fill="none" transform="rotate({i * 60} 100 70)"/>'
                        for i, r in enumerate([10, 18, 26, 34, 42]))
        return (f'<rect x="95" y="100" width="10" height="95" rx="5" fill="#fff"/><circle cx="100" cy="70" r="52" fill="#ff5fa2"/>{swirl}'
                '<ellipse cx="40" cy="165" rx="26" ry="16" fill="#7b2ff7"/><path d="M14 165 l-12 -10 v20z M66 165 l12 -10 v20z" fill="#7b2ff7"/>'
                '<ellipse cx="160" cy="160" rx="24" ry="15" fill="#ffd23f"/><path d="M136 160 l-12 -10 v20z M184 160 l12 -10 v20z" fill="#ffd23f"/>')
    if theme == "pirate":
        return ('<rect x="40" y="95" width="120" height="80" rx="10" fill="#8b4513" stroke="#3b1f0b" stroke-width="5"/>'
                '<path d="M40 100 Q100 40 160 100Z" fill="#a0522d" stroke="#3b1f0b" stroke-width="5"/>'
                '<rect x="92" y="100" width="16" height="24" rx="3" fill="#ffd166" stroke="#3b1f0b" stroke-width="3"/>'
                '<rect x="40" y="125" width="120" height="8" fill="#d4a373"/>'
                + "".join(f'<circle cx="{x}" cy="{y}" r="13" fill="#ffd166" stroke="#b8860b" stroke-width="3"/>'
                          for x, y in [(60, 88), (82, 76), (108, 74), (134, 84), (150, 96)]))
    if theme == "gems":
        def gem(x, y, s, col):
            return (f'<g transform="translate({x} {y}) scale({s})"><polygon points="-30,-12 -14,-28 14,-28 30,-12 0,30" fill="{col}"/>'
                    '<polygon points="-30,-12 30,-12 0,30" fill="#000" opacity=".18"/><polygon points="-14,-28 0,-12 14,-28" fill="#fff" opacity=".45"/></g>')
        return gem(100, 90, 2.2, "#e84393") + gem(45, 150, 1.1, "#00cec9") + gem(155, 150, 1.1, "#74b9ff") + gem(150, 40, .7, "#ffeaa7")
    if theme == "arctic":
        arms = "".join(f'<g transform="rotate({a} 100 100)"><line x1="100" y1="100" x2="100" y2="28" stroke="#fff" stroke-width="9" stroke-linecap="round"/>'
                       '<line x1="100" y1="52" x2="82" y2="36" stroke="#fff" stroke-width="7" stroke-linecap="round"/>'
                       '<line x1="100" y1="52" x2="118" y2="36" stroke="#fff" stroke-width="7" stroke-linecap="round"/></g>' for a in range(0, 360, 60))
        return arms + '<circle cx="100" cy="100" r="12" fill="#bde0fe"/>'
    if theme == "volcano":
        return ('<polygon points="20,190 80,70 120,70 180,190" fill="#3d0c11"/>'
                '<polygon points="80,70 120,70 112,95 100,82 90,100" fill="#ff5400"/>'
                '<path d="M100 70 Q80 30 100 10 Q120 30 100 70" fill="#ffba08"/>'
                '<circle cx="70" cy="30" r="8" fill="#ff7b00"/><circle cx="135" cy="24" r="6" fill="#ff7b00"/>'
                '<path d="M96 82 Q92 130 70 190 H86 Q100 140 104 90Z" fill="#ff5400"/>')
    if theme == "carnival":
        rays = "".join(f'<polygon points="100,100 {100 + 95 * __import__("math").cos(i * 0.5236):.1f},{100 + 95 * __import__("math").sin(i * 0.5236):.1f} '
                       f'{100 + 95 * __import__("math").cos((i + 0.5) * 0.5236):.1f},{100 + 95 * __import__("math").sin((i + 0.5) * 0.5236):.1f}" fill="{"#ffd60a" if i % 2 else "#e63946"}"/>'
                       for i in range(12))
        return rays + '<circle cx="100" cy="100" r="38" fill="#f1faee"/>' + _star(100, 100, 30, "#e63946")
    if theme == "safari":
        return ('<circle cx="100" cy="110" r="60" fill="#ffb703"/>'
                '<path d="M0 170 Q100 150 200 170 V200 H0Z" fill="#7f4f24"/>'
                '<rect x="96" y="110" width="10" height="62" fill="#3b2a14"/>'
                '<ellipse cx="100" cy="108" rx="62" ry="14" fill="#3b2a14"/><ellipse cx="70" cy="100" rx="28" ry="10" fill="#3b2a14"/>'
                '<ellipse cx="132" cy="98" rx="30" ry="10" fill="#3b2a14"/>'
                '<path d="M150 150 l10 -26 l4 0 l-2 -14 l8 -4 l4 10 l-6 6 l0 28z" fill="#3b2a14"/>')
    if theme == "ocean":
        bubbles = "".join(f'<circle cx="{x}" cy="{y}" r="{r}" fill="none" stroke="#caf0f8" stroke-width="3"/>' for x, y, r in [(150, 40, 10), (165, 70, 6), (140, 20, 5)])
        return bubbles + ('<ellipse cx="90" cy="105" rx="62" ry="36" fill="#ff7b00"/><polygon points="145,105 190,70 190,140" fill="#ff9e00"/>'
                          '<path d="M70 72 Q90 55 110 72" fill="#ff9e00"/><circle cx="55" cy="96" r="9" fill="#fff"/><circle cx="53" cy="96" r="5" fill="#03045e"/>'
                          '<path d="M80 80 Q92 105 80 130 M100 76 Q112 105 100 134" stroke="#fff" stroke-width="6" fill="none"/>')
    if theme == "neon":
        grid = "".join(f'<line x1="{x}" y1="130" x2="{100 + (x - 100) * 3}" y2="200" stroke="#ff00a0" stroke-width="2"/>' for x in range(0, 201, 25))
        grid += "".join(f'<line x1="0" y1="{y}" x2="200" y2="{y}" stroke="#ff00a0" stroke-width="2"/>' for y in (135, 145, 160, 180))
        return (f'<circle cx="100" cy="85" r="50" fill="#ff9e00"/>'
                + "".join(f'<rect x="40" y="{y}" width="120" height="{h}" fill="#12002e"/>' for y, h in [(95, 4), (106, 6), (118, 8)])
                + grid + '<rect x="20" y="60" width="22" height="70" fill="#00f5ff" opacity=".9"/><rect x="160" y="40" width="26" height="90" fill="#39ff14" opacity=".8"/>')
    if theme == "desert":
        return ('<circle cx="150" cy="50" r="28" fill="#fff1c1"/>'
                '<polygon points="50,160 100,70 150,160" fill="#e9a23b"/><polygon points="100,70 150,160 118,160" fill="#b5762b"/>'
                '<path d="M0 165 Q60 140 120 165 T200 160 V200 H0Z" fill="#f6c667"/>'
                '<path d="M0 185 Q70 165 140 185 T200 182 V200 H0Z" fill="#d99a3e"/>'
                '<rect x="24" y="120" width="10" height="50" rx="5" fill="#1b998b"/><rect x="12" y="132" width="8" height="20" rx="4" fill="#1b998b"/>'
                '<rect x="38" y="126" width="8" height="20" rx="4" fill="#1b998b"/>')
    if theme == "fairy":
        return ('<rect x="88" y="110" width="24" height="60" rx="10" fill="#fff3e0"/>'
                '<path d="M40 115 Q100 30 160 115Z" fill="#f15bb5"/>'
                '<circle cx="80" cy="92" r="8" fill="#fff"/><circle cx="118" cy="82" r="10" fill="#fff"/><circle cx="132" cy="104" r="6" fill="#fff"/>'
                + _star(40, 40, 14, "#fee440") + _star(165, 45, 10, "#fee440") + _star(170, 160, 8, "#00bbf9") + _star(30, 170, 9, "#00bbf9"))
    return _star(100, 100, 80, c["accent"])
