#!/usr/bin/env python3
"""Builds the demo game packages and every picture of the content server.

Usage: python3 make_content.py [--pictures] [--packages]   (both when no option is given)
Needs: python3, chromium (headless screenshots of generated HTML) and ImageMagick's convert (cropping).
"""
import json, math, os, random, struct, subprocess, sys, tempfile, wave, concurrent.futures as futures
from themes import colors, motif

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)
GAMES = json.load(open(os.path.join(CONTENT, "games.json")))
ACHIEVEMENTS = json.load(open(os.path.join(CONTENT, "achievements.json")))
VERSION = "1.0.0"
FONT = "'DejaVu Sans', sans-serif"


def write(path, text, mode="w"):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, mode) as f:
        f.write(text)


# ---------------------------------------------------------------- packages
MINI = """<!DOCTYPE html>
<html>
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1, user-scalable=no">
<title>{title}</title>
<link rel="stylesheet" href="css/theme.css">
<script src="js/game-config.js"></script>
<script>
  // Shared launcher and engine come from the content server, also for a stored copy of this package.
  (function () {{
    var m = location.href.match(/^(https?:\\/\\/[^?#]*?\\/content\\/)games\\//);
    var gs = (location.search.match(/[?&]gameServer=([^&]*)/) || [])[1];
    try {{ gs = decodeURIComponent(gs || ''); }} catch (e) {{ gs = ''; }}
    var base = m ? m[1] : /^https?:\\/\\//.test(gs) ? gs.replace(/\\/+$/, '') + '/content/' : '../../../';
    document.write('<link rel="stylesheet" href="' + base + 'components/bingo/bingo.css">');
    ['GameLauncher/launcher.js', 'components/bingo/i18n.js', 'components/bingo/bingo.js'].forEach(function (f) {{
      document.write('<script src="' + base + f + '"><\\/script>');
    }});
  }})();
</script>
</head>
<body></body>
</html>
"""

THEME_CSS = """:root {{
  --primary: {primary}; --secondary: {secondary}; --accent: {accent}; --daub: {daub}; --card-edge: {edge};
  --button: {accent}; --button-dark: {primary};
}}
#stage {{ background-image: url('../img/background.jpg'); }}
"""

SOUND_NAMES = ["ball", "daub", "line", "bingo", "win", "click", "start"]


def package(game):
    root = os.path.join(CONTENT, "games", game["name"], "html5")
    c = colors(game["theme"])
    write(os.path.join(root, "mini.html"), MINI.format(title=game["title"]))
    write(os.path.join(root, "version.txt"), VERSION)
    write(os.path.join(root, "css", "theme.css"), THEME_CSS.format(**c))
    config = {
        "number": game["number"], "name": game["name"], "title": game["title"], "engine": game["engine"],
        "maxCards": game["cards"], "theme": game["theme"], "colors": c,
        "images": ["img/background.jpg", "img/logo.png"],
        "sounds": {n: f"sounds/{n}.wav" for n in SOUND_NAMES},
    }
    write(os.path.join(root, "js", "game-config.js"), "window.GAME_CONFIG = " + json.dumps(config, indent=2) + ";\n")
    sounds(os.path.join(root, "sounds"), game["number"])


def tone(freqs, seconds, rate=22050, volume=0.5, decay=6.0, kind="sine", sweep=0.0):
    out = []
    n = int(seconds * rate)
    for i in range(n):
        t = i / rate
        env = math.exp(-decay * t) * min(1.0, t * 200)
        v = 0.0
        for k, f in enumerate(freqs):
            f = f * (1 + sweep * t)
            ph = 2 * math.pi * f * t
            s = math.sin(ph) if kind == "sine" else (2 / math.pi) * math.asin(math.sin(ph))
            v += s / (k + 1)
        out.append(v * env * volume / max(1, len(freqs) ** .5))
    return out


def sounds(folder, seed):
    os.makedirs(folder, exist_ok=True)
    base = [523.25, 587.33, 659.25, 698.46, 783.99, 880.0][seed % 6]
    def seq(notes, step, **kw):
        out = []
        for j, f in enumerate(notes):
            part = tone([f, f * 2], step * 2.2, **kw)
            start = int(j * step * 22050)
            out.extend([0.0] * max(0, start + len(part) - len(out)))
            for i, v in enumerate(part):
                out[start + i] += v
        return out
    clips = {
        "ball": tone([base / 2, base], 0.22, decay=12, kind="tri"),
        "daub": tone([base * 1.5], 0.12, decay=25, volume=0.4),
        "line": seq([base, base * 1.25, base * 1.5], 0.09, decay=7),
        "bingo": seq([base, base * 1.25, base * 1.5, base * 2, base * 1.5, base * 2], 0.11, decay=4),
        "win": seq([base * 1.5, base * 2], 0.08, decay=8),
        "click": tone([1200], 0.05, decay=60, volume=0.3),
        "start": tone([base / 2], 0.35, decay=5, sweep=1.2, kind="tri"),
    }
    for name, samples in clips.items():
        peak = max(1e-6, max(abs(s) for s in samples))
        with wave.open(os.path.join(folder, name + ".wav"), "wb") as w:
            w.setnchannels(1); w.setsampwidth(2); w.setframerate(22050)
            w.writeframes(b"".join(struct.pack("<h", int(32000 * 0.9 * s / peak)) for s in samples))


# ---------------------------------------------------------------- pictures
def shot(html, width, height, out, transparent=True):
    with tempfile.TemporaryDirectory() as tmp:
        page = os.path.join(tmp, "p.html")
        write(page, html)
        args = ["chromium", "--headless", "--disable-gpu", "--no-sandbox", "--hide-scrollbars", "--force-device-scale-factor=1",
                f"--window-size={width},{height}", f"--screenshot={out}", "--virtual-time-budget=1500"]
        if transparent:
            args.append("--default-background-color=00000000")
        subprocess.run(args + ["file://" + page], check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def crop(sheet, w, h, x, y, out, fmt_args=()):
    os.makedirs(os.path.dirname(out), exist_ok=True)
    subprocess.run(["convert", sheet, "-crop", f"{w}x{h}+{x}+{y}", "+repage", "-strip", *fmt_args, out], check=True)


BALL_COLORS = ["#2a7de1", "#e63946", "#f4b400", "#2a9d4b", "#7b2ff7", "#f72585", "#ff7b00"]


def ball(x, y, size, color, number):
    return (f'<div style="position:absolute;left:{x}px;top:{y}px;width:{size}px;height:{size}px;border-radius:50%;'
            f'background:radial-gradient(circle at 32% 28%,#fff 0,#fff 7%,{color} 40%,#111 130%);box-shadow:0 {size // 14}px {size // 8}px rgba(0,0,0,.55);">'
            f'<div style="position:absolute;left:21%;top:21%;width:58%;height:58%;border-radius:50%;background:#fff;display:flex;align-items:center;'
            f'justify-content:center;font:bold {int(size * .3)}px {FONT};color:#111;">{number}</div></div>')


def svg(theme, size, opacity=1.0, extra=""):
    return (f'<svg width="{size}" height="{size}" viewBox="0 0 200 200" style="opacity:{opacity};{extra}" xmlns="http://www.w3.org/2000/svg">'
            f'{motif(theme)}</svg>')


def title_style(size, c):
    return (f"font:900 {size}px {FONT};color:#fff;-webkit-text-stroke:{max(2, size // 9)}px {c['secondary']};paint-order:stroke fill;"
            f"text-shadow:0 {size // 10}px 0 {c['secondary']},0 0 {size // 3}px rgba(0,0,0,.6);letter-spacing:.5px;line-height:1.02;")


def tile(game, x, y):
    c = colors(game["theme"])
    rnd = random.Random(game["number"])
    nums = rnd.sample(range(1, 76 if game["engine"] == "bingo75" else 91), 3)
    balls = "".join(ball(bx, by, s, BALL_COLORS[(game["number"] + i) % len(BALL_COLORS)], nums[i])
                    for i, (bx, by, s) in enumerate([(14, 112, 62), (168, 106, 64), (150, 20, 44)]))
    words = game["title"].replace(" Bingo", "").upper()
    fs = 34 if len(words) <= 9 else 27 if len(words) <= 13 else 23
    return f"""<div style="position:absolute;left:{x}px;top:{y}px;width:256px;height:256px;">
  <div style="position:absolute;inset:6px;border-radius:38px;overflow:hidden;border:6px solid {c['edge']};
       background:radial-gradient(circle at 50% 30%,{c['top']} 0,{c['bottom']} 85%);box-shadow:0 6px 0 {c['secondary']};">
    <div style="position:absolute;left:0;right:0;top:0;height:100%;background:repeating-conic-gradient(from 0deg at 50% 40%,rgba(255,255,255,.07) 0 10deg,transparent 10deg 20deg);"></div>
    {svg(game['theme'], 150, 1, 'position:absolute;left:47px;top:14px;filter:drop-shadow(0 4px 4px rgba(0,0,0,.4));')}
    {balls}
    <div style="position:absolute;left:8px;right:8px;bottom:44px;text-align:center;{title_style(fs, c)}">{words}</div>
    <div style="position:absolute;left:50%;bottom:12px;transform:translateX(-50%);padding:3px 16px;border-radius:14px;background:{c['accent']};
         font:900 19px {FONT};color:{c['secondary']};letter-spacing:3px;box-shadow:0 3px 0 {c['secondary']};">BINGO</div>
    <div style="position:absolute;right:-30px;top:18px;width:120px;transform:rotate(40deg);text-align:center;background:{c['daub']};
         font:bold 13px {FONT};color:#fff;padding:3px 0;box-shadow:0 2px 4px rgba(0,0,0,.4);">{game['engine'][5:]} BALL</div>
    <div style="position:absolute;left:-40px;top:-60px;width:220px;height:120px;border-radius:50%;background:rgba(255,255,255,.18);transform:rotate(-20deg);"></div>
  </div></div>"""


def logo(game, x, y):
    c = colors(game["theme"])
    fs = min(54, int(500 / (0.64 * len(game["title"]))))
    return f"""<div style="position:absolute;left:{x}px;top:{y}px;width:640px;height:130px;display:flex;align-items:center;justify-content:center;gap:10px;">
  {svg(game['theme'], 96, 1, 'flex:0 0 96px;filter:drop-shadow(0 4px 3px rgba(0,0,0,.5));')}
  <div style="{title_style(fs, c)}white-space:nowrap;color:{c['accent']};">{game['title']}</div></div>"""


def background(game):
    c = colors(game["theme"])
    rnd = random.Random(100 + game["number"])
    bokeh = "".join(f'<div style="position:absolute;left:{rnd.randint(-40, 1280)}px;top:{rnd.randint(-40, 660)}px;width:{s}px;height:{s}px;border-radius:50%;'
                    f'background:{rnd.choice([c["accent"], c["daub"], c["edge"], "#ffffff"])};opacity:{rnd.uniform(.05, .16):.2f};filter:blur({rnd.randint(2, 10)}px);"></div>'
                    for s in [rnd.randint(20, 160) for _ in range(40)])
    motifs = "".join(f'<div style="position:absolute;left:{rnd.randint(-60, 1220)}px;top:{rnd.randint(-60, 600)}px;transform:rotate({rnd.randint(-25, 25)}deg);">'
                     f'{svg(game["theme"], rnd.randint(90, 220), round(rnd.uniform(.10, .22), 2))}</div>' for _ in range(12))
    return f"""<html><body style="margin:0;width:1280px;height:660px;overflow:hidden;
  background:radial-gradient(ellipse at 50% 35%,{c['top']} 0,{c['bottom']} 90%);position:relative;">
  <div style="position:absolute;inset:0;background:repeating-conic-gradient(from 0deg at 50% 38%,rgba(255,255,255,.05) 0 6deg,transparent 6deg 12deg);"></div>
  {motifs}{bokeh}
  <div style="position:absolute;left:0;right:0;bottom:0;height:160px;background:linear-gradient(transparent,{c['bottom']});"></div>
</body></html>"""


ACHIEVEMENT_ICONS = {
    1: lambda c: f'<div style="font:900 54px {FONT};color:#fff;">1</div>',
    2: lambda c: f'<div style="font:900 40px {FONT};color:#fff;">25</div>',
    3: lambda c: '<div style="display:flex;gap:3px;">' + "".join(
        f'<div style="width:12px;height:12px;border-radius:50%;background:#fff;"></div>' for _ in range(5)) + '</div>',
    4: lambda c: '<div style="display:grid;grid-template-columns:repeat(5,10px);gap:4px;">' + "".join(
        f'<div style="width:10px;height:10px;border-radius:50%;background:#fff;"></div>' for _ in range(10)) + '</div>',
    5: lambda c: f'<div style="font:900 17px {FONT};color:#fff;">BINGO!</div>',
    6: lambda c: f'<div style="font:900 50px {FONT};color:#fff;">★</div>',
}


def achievement(game, ach, x, y):
    c = colors(game["theme"])
    icon = ACHIEVEMENT_ICONS.get(ach["id"], ACHIEVEMENT_ICONS[6])(c)
    metal = ["#cd7f32", "#c0c0c0", "#cd7f32", "#c0c0c0", "#ffd700", "#ffd700"][(ach["id"] - 1) % 6]
    return f"""<div style="position:absolute;left:{x}px;top:{y}px;width:128px;height:128px;">
  <div style="position:absolute;left:30px;top:78px;width:24px;height:46px;background:{c['daub']};transform:rotate(18deg);clip-path:polygon(0 0,100% 0,100% 100%,50% 80%,0 100%);"></div>
  <div style="position:absolute;left:74px;top:78px;width:24px;height:46px;background:{c['primary']};transform:rotate(-18deg);clip-path:polygon(0 0,100% 0,100% 100%,50% 80%,0 100%);"></div>
  <div style="position:absolute;left:14px;top:4px;width:100px;height:100px;border-radius:50%;background:radial-gradient(circle at 35% 30%,#fff,{metal} 45%,#5a4300 130%);
       box-shadow:0 4px 6px rgba(0,0,0,.5);"></div>
  <div style="position:absolute;left:24px;top:14px;width:80px;height:80px;border-radius:50%;background:radial-gradient(circle at 40% 35%,{c['top']},{c['bottom']});
       display:flex;align-items:center;justify-content:center;text-shadow:0 2px 2px rgba(0,0,0,.6);overflow:hidden;">
    {svg(game['theme'], 80, .35, 'position:absolute;left:0;top:0;')}<div style="position:relative;">{icon}</div></div></div>"""


PROMOS = [
    ("MEGA PACK", "+250% TOKENS", "#ff3e9d", "#7b2ff7", "gems"),
    ("WEEKEND OFFER", "DOUBLE TOKENS", "#00b4d8", "#023e8a", "beach"),
    ("STARTER PACK", "BEST VALUE", "#ffb703", "#d00000", "carnival"),
]


def promo(i, x, y):
    title, sub, a, b, theme = PROMOS[i]
    c = colors(theme)
    coins = "".join(f'<div style="position:absolute;left:{cx}px;top:{cy}px;width:{s}px;height:{s}px;border-radius:50%;'
                    f'background:radial-gradient(circle at 35% 30%,#fff6b0,#ffc400 45%,#a06a00);border:3px solid #8a5a00;'
                    f'box-shadow:0 4px 6px rgba(0,0,0,.4);display:flex;align-items:center;justify-content:center;font:900 {s // 2}px {FONT};color:#8a5a00;">T</div>'
                    for cx, cy, s in [(420, 190, 110), (510, 240, 90), (380, 280, 80), (500, 130, 70), (560, 320, 60)])
    return f"""<div style="position:absolute;left:{x}px;top:{y}px;width:640px;height:400px;overflow:hidden;background:linear-gradient(135deg,{a},{b});">
  <div style="position:absolute;inset:0;background:repeating-conic-gradient(from 0deg at 70% 55%,rgba(255,255,255,.12) 0 8deg,transparent 8deg 16deg);"></div>
  {svg(theme, 260, .25, 'position:absolute;left:-40px;top:150px;')}
  {coins}
  <div style="position:absolute;left:40px;top:60px;{title_style(58, c)}">{title}</div>
  <div style="position:absolute;left:44px;top:150px;font:900 40px {FONT};color:#fff36b;text-shadow:0 3px 0 rgba(0,0,0,.45);">{sub}</div>
  <div style="position:absolute;left:44px;top:222px;padding:10px 26px;border-radius:30px;background:#fff;font:bold 24px {FONT};color:{b};
       box-shadow:0 5px 0 rgba(0,0,0,.3);">LottoLemur</div></div>"""


PROFILE = [("#ff6b6b", "#ffd6a5", "#3b2a14"), ("#4ecdc4", "#f1c27d", "#111"), ("#ffe66d", "#e0ac69", "#7a3d00"),
           ("#a29bfe", "#ffdbac", "#c0392b"), ("#55efc4", "#8d5524", "#111"), ("#fd79a8", "#ffdbac", "#f4b400"),
           ("#74b9ff", "#c68642", "#3b2a14"), ("#fab1a0", "#f1c27d", "#6c3ce0")]


def profile(i, x, y):
    bg, skin, hair = PROFILE[i]
    hair_shape = ["border-radius:50% 50% 20% 20%", "border-radius:50% 50% 0 0", "border-radius:40% 60% 30% 30%",
                  "border-radius:50%", "border-radius:60% 40% 10% 10%", "border-radius:50% 50% 45% 45%",
                  "border-radius:30% 30% 0 0", "border-radius:50% 50% 30% 70%"][i]
    return f"""<div style="position:absolute;left:{x}px;top:{y}px;width:128px;height:128px;border-radius:50%;overflow:hidden;
     background:radial-gradient(circle at 40% 30%,#fff8,{bg} 60%);">
  <div style="position:absolute;left:24px;top:92px;width:80px;height:60px;border-radius:40px 40px 0 0;background:{hair if i % 2 else '#2d3436'};"></div>
  <div style="position:absolute;left:34px;top:18px;width:60px;height:36px;{hair_shape};background:{hair};"></div>
  <div style="position:absolute;left:38px;top:28px;width:52px;height:60px;border-radius:50%;background:{skin};"></div>
  <div style="position:absolute;left:50px;top:50px;width:7px;height:9px;border-radius:50%;background:#222;"></div>
  <div style="position:absolute;left:71px;top:50px;width:7px;height:9px;border-radius:50%;background:#222;"></div>
  <div style="position:absolute;left:55px;top:66px;width:18px;height:9px;border-radius:0 0 10px 10px;background:#c0392b;"></div>
  <div style="position:absolute;left:44px;top:61px;width:8px;height:5px;border-radius:50%;background:#ff7675;opacity:.6;"></div>
  <div style="position:absolute;left:76px;top:61px;width:8px;height:5px;border-radius:50%;background:#ff7675;opacity:.6;"></div></div>"""


def sheet(parts, width, height, out):
    shot(f'<html><body style="margin:0;width:{width}px;height:{height}px;position:relative;background:transparent;">{"".join(parts)}</body></html>',
         width, height, out)


def pictures():
    img = os.path.join(CONTENT, "images")
    with tempfile.TemporaryDirectory() as tmp:
        jobs = []
        # Tiles: 4 per row.
        cols = 4
        rows = (len(GAMES) + cols - 1) // cols
        tiles_sheet = os.path.join(tmp, "tiles.png")
        sheet([tile(g, (i % cols) * 256, (i // cols) * 256) for i, g in enumerate(GAMES)], cols * 256, rows * 256, tiles_sheet)
        for i, g in enumerate(GAMES):
            x, y = (i % cols) * 256, (i // cols) * 256
            crop(tiles_sheet, 256, 256, x, y, os.path.join(img, "games", f"{g['name']}.png"))
        # Logos, one per row.
        logo_sheet = os.path.join(tmp, "logos.png")
        sheet([logo(g, 0, i * 130) for i, g in enumerate(GAMES)], 640, 130 * len(GAMES), logo_sheet)
        for i, g in enumerate(GAMES):
            crop(logo_sheet, 640, 130, 0, i * 130, os.path.join(CONTENT, "games", g["name"], "html5", "img", "logo.png"))
        # Achievements: one row per game.
        ach_sheet = os.path.join(tmp, "ach.png")
        sheet([achievement(g, a, j * 128, i * 128) for i, g in enumerate(GAMES) for j, a in enumerate(ACHIEVEMENTS)],
              128 * len(ACHIEVEMENTS), 128 * len(GAMES), ach_sheet)
        for i, g in enumerate(GAMES):
            for j, a in enumerate(ACHIEVEMENTS):
                crop(ach_sheet, 128, 128, j * 128, i * 128, os.path.join(img, "achievements", g["name"], f"{a['id']}.png"))
        # Promotions (no transparency) and profile pictures.
        promo_sheet = os.path.join(tmp, "promo.png")
        sheet([promo(i, 0, i * 400) for i in range(len(PROMOS))], 640, 400 * len(PROMOS), promo_sheet)
        for i in range(len(PROMOS)):
            crop(promo_sheet, 640, 400, 0, i * 400, os.path.join(img, "promotions", f"promotion{i + 1}.png"), ("-background", "black", "-alpha", "remove", "-alpha", "off"))
        prof_sheet = os.path.join(tmp, "prof.png")
        sheet([profile(i, i * 128, 0) for i in range(len(PROFILE))], 128 * len(PROFILE), 128, prof_sheet)
        for i in range(len(PROFILE)):
            crop(prof_sheet, 128, 128, i * 128, 0, os.path.join(img, "profiles", f"{i + 1}.png"))
        # Game backgrounds, in parallel.
        def bg(g):
            png = os.path.join(tmp, f"bg{g['number']}.png")
            shot(background(g), 1280, 660, png, transparent=False)
            out = os.path.join(CONTENT, "games", g["name"], "html5", "img", "background.jpg")
            os.makedirs(os.path.dirname(out), exist_ok=True)
            subprocess.run(["convert", png, "-strip", "-quality", "78", out], check=True)
        with futures.ThreadPoolExecutor(6) as pool:
            list(pool.map(bg, GAMES))
    # Palette-reduce the PNGs to keep the content small.
    for folder, _, files in os.walk(img):
        for f in files:
            if f.endswith(".png"):
                p = os.path.join(folder, f)
                subprocess.run(["convert", p, "-strip", "-define", "png:compression-level=9", p], check=True)


if __name__ == "__main__":
    what = set(sys.argv[1:]) or {"--packages", "--pictures"}
    if "--packages" in what:
        for g in GAMES:
            package(g)
    if "--pictures" in what:
        pictures()
