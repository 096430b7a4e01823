/* The demo bingo engine: one page, many looks (css/theme.css and js/game-config.js of each package). */
(function () {
  'use strict';
  var L = window.GameLauncher, S = L.start, C = window.GAME_CONFIG;
  // Texts fall back from the player's language to English and then to the key itself, so a missing
  // translation shows up as its key.
  var EN = window.BINGO_TEXTS.en, TX = window.BINGO_TEXTS[S.language] || EN;
  function t(k) { return TX[k] || EN[k] || k; }

  var is75 = C.engine !== 'bingo90';
  var bridge = new L.Bridge(S.inClient);
  // Called directly, the client has its own way back to the lobby and no offer to open from here.
  var direct = bridge.direct();
  var api = L.apiBase(S);
  // Each entry holds the pattern name used in the server's results, the multiplier of the bet per
  // card, and the number of lines for the label.
  var PAYS = is75
    ? [['line', 2, '1'], ['twoLines', 5, '2'], ['threeLines', 15, '3'], ['bingo', 100, '4+']]
    : [['line', 5, '1'], ['twoLines', 40, '2'], ['bingo', 500, '3']];
  var DRAW_MS = { normal: 330, fast: 110 };

  // Shared by the whole page. Amounts are in hundredths of a token. The game starts busy until the
  // first cards arrive, and reported must also turn true before playRound accepts a round. maxBet
  // and maxDenom are the highest indices the steppers may reach; they start at the indices from
  // the start address.
  var st = {
    balance: null, bets: S.defaultBets.length ? S.defaultBets : [1, 2, 5, 10], denoms: S.defaultDenoms.length ? S.defaultDenoms : [100],
    betIdx: S.betIndex, denomIdx: S.denomIndex, maxBet: S.betIndex, maxDenom: S.denomIndex,
    cardCount: Math.min(C.maxCards, Math.max(1, parseInt(S.settings.cards, 10) || C.maxCards)),
    cards: [], pending: null, busy: true, reported: false,
    sound: S.settings.sound !== 'off', speed: S.settings.speed === 'fast' ? 'fast' : 'normal', rounds: 0
  };

  // ---- Game clock: stands still while paused --------------------------------
  var now = 0, last = null, timers = [];
  // Schedules on the game clock rather than with setTimeout, so a pause holds draws, count-ups and
  // card changes where they are.
  function after(ms, fn) { timers.push({ at: now + ms, fn: fn }); }
  function frame(ts) {
    if (last === null) last = ts;
    // The cap keeps a long gap between frames, as in a hidden tab, from firing a whole series of
    // timers at once: a gap of 5,000 ms moves the clock by 100.
    var dt = Math.min(100, ts - last);
    last = ts;
    if (!L.isPaused()) {
      now += dt;
      var due = timers.filter(function (x) { return x.at <= now; });
      // Due timers leave the list before they run, because their callbacks add new ones through
      // after. Running the list first and filtering later could drop or repeat them.
      timers = timers.filter(function (x) { return x.at > now; });
      due.sort(function (a, b) { return a.at - b.at; }).forEach(function (x) { x.fn(); });
    }
    requestAnimationFrame(frame);
  }

  // ---- Sound ------------------------------------------------------------------
  var audio = null, buffers = {};
  function loadSounds() {
    var AC = window.AudioContext || window.webkitAudioContext;
    var names = Object.keys(C.sounds || {});
    if (AC) { try { audio = new AC(); } catch (e) { audio = null; } }
    // Each sound handles its own failure, so one bad file does not reject the whole promise and
    // hold up the start. Files are fetched even without an audio context; their buffer is then
    // null and play skips them.
    return Promise.all(names.map(function (n) {
      return fetch(C.sounds[n]).then(function (r) { return r.arrayBuffer(); })
        .then(function (b) { return audio ? audio.decodeAudioData(b) : null; })
        .then(function (buf) { buffers[n] = buf; })
        .catch(function (e) { console.warn('sound ' + n + ': ' + e); });
    }));
  }
  function play(name, rate) {
    if (!st.sound || !audio || !buffers[name] || L.isPaused()) return;
    // Browsers may keep a context suspended until the player has touched the page, so it is
    // resumed at the moment of use.
    if (audio.state === 'suspended') audio.resume();
    var src = audio.createBufferSource();
    src.buffer = buffers[name];
    if (rate) src.playbackRate.value = rate;
    src.connect(audio.destination);
    src.start();
  }
  // The game clock stops by itself in frame; this handles the sound and the page's look. Resuming
  // respects the player's own sound setting.
  L.onPause(function (paused) {
    document.body.classList.toggle('paused', paused);
    if (audio) { if (paused) audio.suspend(); else if (st.sound) audio.resume(); }
  });

  // ---- DOM --------------------------------------------------------------------
  function el(tag, attrs, parent, html) {
    var e = document.createElement(tag);
    Object.keys(attrs || {}).forEach(function (k) { if (k === 'class') e.className = attrs[k]; else e.setAttribute(k, attrs[k]); });
    // The text is parsed as markup, which the promo button and the pay table rows rely on.
    if (html !== undefined) e.innerHTML = html;
    if (parent) parent.appendChild(e);
    return e;
  }
  function $(id) { return document.getElementById(id); }
  // Converts hundredths to whole tokens, rounding down: 12,345 shows as 123.
  function tokens(h) { return Math.floor(h / 100).toLocaleString(S.language); }

  // Creates the elements that the other functions look up by id, so it must run before loadCards,
  // showStake or showBall. The closing calls fill in the scale, the stake and an idle ball.
  function build() {
    document.documentElement.lang = S.language;
    document.body.setAttribute('data-bridge', direct ? 'direct' : 'messages');
    document.title = C.title;
    var vp = el('div', { id: 'viewport' }, document.body);
    var stage = el('div', { id: 'stage' }, vp);
    el('img', { id: 'logo', src: 'img/logo.png', alt: C.title }, stage);
    var machine = el('div', { id: 'machine' }, stage);
    var globe = el('div', { id: 'globe' }, machine);
    for (var i = 0; i < 9; i++) {
      var m = el('div', { class: 'mini' }, globe);
      var n = 1 + Math.floor(Math.random() * (is75 ? 75 : 90));
      m.style.background = ballColor(n)[0];
      // Spreads the nine balls over different orbits and speeds: ball 3 gets 22 + 111 % 52 = 29px
      // and 2.15s. The negative delay starts each animation part of the way through, so they do
      // not set off together.
      m.style.setProperty('--orbit', (22 + (i * 37) % 52) + 'px');
      m.style.setProperty('--spin', (1.1 + (i % 4) * 0.35) + 's');
      m.style.animationDelay = (-i * 0.61) + 's';
      if (i % 2) m.style.animationDirection = 'reverse';
    }
    el('div', { id: 'current' }, machine);
    el('div', { id: 'count' }, machine);
    el('div', { id: 'history' }, machine);
    el('div', { id: 'cards' }, stage);

    var pt = el('div', { id: 'paytable' }, stage);
    el('h3', {}, pt, t('payTable'));
    PAYS.forEach(function (p) {
      var label = p[2] + ' ' + t('lines');
      if (p[0] === 'line') label = t('line').replace(/[!¡ ]/g, '');
      if (p[0] === 'bingo') label = is75 ? t('bingo').replace(/[!¡ ]/g, '') + ' (4+)' : t('fullHouse');
      // The multiplier is a first filling; showStake replaces it with the amount for the current
      // bet.
      el('div', { class: 'row', 'data-pattern': p[0] }, pt, '<span>' + label + '</span><b>×' + p[1] + '</b>');
    });
    var promo = el('button', { id: 'promo' }, stage, t('promo') + '<small></small>');
    promo.style.display = S.hasPromo && !direct ? '' : 'none';
    promo.onclick = function () { play('click'); bridge.send('LOTTOLEMUR_BUTTON_BUY_PROMO', { id: 'LOTTOLEMUR_BUTTON_BUY_PROMO' }); };
    var wb = el('div', { id: 'winbox' }, stage);
    el('div', { class: 'label' }, wb, t('win'));
    el('div', { class: 'value', id: 'winValue' }, wb, '0');

    var bar = el('div', { id: 'bar' }, stage);
    button(bar, 'lobby', t('lobby'), leave).style.display = direct ? 'none' : '';
    button(bar, 'sound', t('sound'), toggleSound).classList.toggle('off', !st.sound);
    button(bar, 'fast', t('fast'), toggleSpeed).classList.toggle('on', st.speed === 'fast');
    box(bar, 'balanceBox', t('balance'), 'balance');
    // The index stays within both the unlocked maximum and the list, so with maxBet 2 and four
    // bets the plus button stops at the third.
    stepper(bar, 'betBox', t('bet'), 'bet', function (d) { st.betIdx = clamp(st.betIdx + d, 0, Math.min(st.maxBet, st.bets.length - 1)); showStake(); });
    stepper(bar, 'coinBox', t('coin'), 'coin', function (d) { st.denomIdx = clamp(st.denomIdx + d, 0, Math.min(st.maxDenom, st.denoms.length - 1)); showStake(); });
    if (C.maxCards > 1) stepper(bar, 'cardsBox', t('cards'), 'cardCount', function (d) {
      var n = clamp(st.cardCount + d, 1, C.maxCards);
      // A new count needs cards from the server, so it is saved with the client and loaded at
      // once. Pressing on at either limit changes nothing and sends nothing.
      if (n !== st.cardCount) { st.cardCount = n; bridge.send('LOTTOLEMUR_SAVE_CONFIG', { param: 'cards', value: String(n) }); loadCards(false); }
    });
    button(bar, 'newCards', t('newCards'), function () { loadCards(true); });
    button(bar, 'buy', t('buy'), function () { play('click'); bridge.send('LOTTOLEMUR_BUTTON_BUY', { id: 'LOTTOLEMUR_BUTTON_BUY' }); });
    button(bar, 'play', t('play'), playRound);

    el('div', { id: 'banner' }, stage);
    el('div', { id: 'toast' }, stage);
    el('div', { id: 'confetti' }, stage);
    el('div', { id: 'pause' }, stage, '❚❚ ' + t('paused'));
    el('div', { id: 'message' }, stage);
    window.addEventListener('resize', fit);
    fit();
    showStake();
    showBall(null);
  }
  function button(parent, id, label, fn) {
    var b = el('button', { id: id, class: 'btn' }, parent, label);
    // Play and buy are left out because their own handlers make a sound, or none when a round is
    // refused.
    b.onclick = function () { if (id !== 'play' && id !== 'buy') play('click'); fn(); };
    return b;
  }
  function box(parent, id, label, valueId) {
    var b = el('div', { id: id, class: 'box' }, parent);
    el('div', { class: 'label' }, b, label);
    el('div', { class: 'value', id: valueId }, b, '–');
    return b;
  }
  function stepper(parent, id, label, valueId, fn) {
    var b = el('div', { id: id, class: 'box' }, parent);
    el('div', { class: 'label' }, b, label);
    var s = el('div', { class: 'stepper' }, b);
    var minus = el('button', { class: 'minus' }, s, '−');
    el('div', { class: 'value', id: valueId }, s, '–');
    var plus = el('button', { class: 'plus' }, s, '+');
    minus.onclick = function () { play('click'); fn(-1); };
    plus.onclick = function () { play('click'); fn(1); };
  }
  function clamp(v, lo, hi) { return Math.max(lo, Math.min(hi, v)); }
  function fit() {
    // The stage is laid out at 1280 by 660 and scaled by the tighter side: a window of 1920 by
    // 1080 gives the smaller of 1.5 and 1.64, so 1.5.
    var s = Math.min(window.innerWidth / 1280, window.innerHeight / 660);
    $('stage').style.transform = 'scale(' + s + ')';
  }
  // A bet of 5 at denomination 200 makes 1,000 hundredths, or 10 tokens per card; stake multiplies
  // that by the number of cards.
  function betPerCard() { return st.bets[st.betIdx] * st.denoms[st.denomIdx]; }
  function stake() { return betPerCard() * st.cardCount; }
  function showStake() {
    // Dividing by the denomination leaves the bare bet, and the 100 cancels the division in
    // tokens: a bet of 5 shows as 5 at each coin value.
    $('bet').textContent = tokens(betPerCard() / st.denoms[st.denomIdx] * 100);
    $('coin').textContent = tokens(st.denoms[st.denomIdx]);
    // This element is missing in packages with a single card.
    if ($('cardCount')) $('cardCount').textContent = st.cardCount;
    PAYS.forEach(function (p) {
      var row = document.querySelector('#paytable .row[data-pattern="' + p[0] + '"] b');
      if (row) row.textContent = tokens(betPerCard() * p[1]);
    });
    setBusy(st.busy);
  }
  function showBalance(h) { $('balance').textContent = h === null ? '–' : tokens(h); }
  function setBusy(busy) {
    st.busy = busy;
    document.querySelectorAll('#bar button').forEach(function (b) {
      // Lobby, sound, speed and buy stay usable during a round; the controls that change the stake
      // or the cards are locked.
      if (b.id !== 'lobby' && b.id !== 'sound' && b.id !== 'fast' && b.id !== 'buy') b.disabled = busy;
    });
    // The drawing class tells a running round from a mere load, so callers must add or remove it
    // before they call setBusy, or the label and data-state are wrong.
    $('play').textContent = busy && document.body.classList.contains('drawing') ? t('playing') : t('play');
    document.body.setAttribute('data-state', busy ? (document.body.classList.contains('drawing') ? 'drawing' : 'busy') : 'ready');
  }
  function toast(text, ms) {
    var x = $('toast');
    x.textContent = text;
    x.classList.add('show');
    // Clearing the previous timer keeps an older toast from hiding the new one early.
    clearTimeout(x._t);
    x._t = setTimeout(function () { x.classList.remove('show'); }, ms || 2200);
  }
  function banner(text, sub) {
    var b = $('banner');
    b.classList.remove('show');
    // Reading the width forces a layout with the class removed, so adding it again restarts the
    // animation when banners follow each other closely.
    void b.offsetWidth;
    b.innerHTML = text + (sub ? '<small>' + sub + '</small>' : '');
    b.classList.add('show');
  }
  function confetti(n) {
    var box = $('confetti');
    var colors = [C.colors.accent, C.colors.daub, C.colors.primary, '#ffffff', '#4cc9f0', '#f72585'];
    for (var i = 0; i < n; i++) {
      var c = el('div', { class: 'confetto' }, box);
      c.style.left = (Math.random() * 1280) + 'px';
      c.style.background = colors[i % colors.length];
      c.style.animationDuration = (1.8 + Math.random() * 1.8) + 's';
      c.style.animationDelay = (Math.random() * 0.8) + 's';
      // Each piece removes itself when it has fallen, so repeated wins do not fill up the page.
      c.addEventListener('animationend', function () { this.remove(); });
    }
  }
  // Shows the overlay with an optional retry button, which closes it before trying again. The
  // lobby button is left out when the client is called directly.
  function message(text, retry) {
    var m = $('message');
    m.innerHTML = '';
    el('div', {}, m, text);
    var row = el('div', {}, m);
    if (retry) el('button', { class: 'btn' }, row, '↻').onclick = function () { m.classList.remove('show'); retry(); };
    if (!direct) el('button', { class: 'btn' }, row, t('lobby')).onclick = leave;
    m.classList.add('show');
  }

  // ---- Balls and cards ----------------------------------------------------------
  function ballColor(n) {
    var c75 = [['#2a7de1', '#0c3f84'], ['#e63946', '#8a1520'], ['#d9d9d9', '#7a7a7a'], ['#2a9d4b', '#0f5a26'], ['#f4b400', '#9a6a00']];
    var c90 = [['#e63946', '#8a1520'], ['#f77f00', '#8f4a00'], ['#f4d35e', '#9c8210'], ['#2a9d4b', '#0f5a26'], ['#2ec4b6', '#0f6d64'],
      ['#2a7de1', '#0c3f84'], ['#7b2ff7', '#3d1282'], ['#f72585', '#8a0f48'], ['#9aa5b1', '#4b5563']];
    // With 75 balls the colours change every 15 numbers: 15 is still in the first group, 16 in the
    // second. With 90 they go by tens, where 9 is in the first group, 10 in the second, and 90
    // joins the eighties.
    return is75 ? c75[Math.min(4, Math.floor((n - 1) / 15))] : c90[Math.min(8, Math.floor(n / 10))];
  }
  function ballEl(n, cls) {
    var b = el('div', { class: 'ball ' + cls, 'data-n': n });
    var c = ballColor(n);
    b.style.setProperty('--ball', c[0]);
    b.style.setProperty('--ball-dark', c[1]);
    // Number 31 gives index 2, the letter N.
    if (is75 && cls === 'big') el('span', { class: 'letter' }, b, 'BINGO'[Math.floor((n - 1) / 15)]);
    return b;
  }
  function showBall(n, drawn, total) {
    var cur = $('current');
    var prev = cur.firstChild;
    // The ball shown until now moves to the front of the history, which keeps five; the idle
    // placeholder is not a drawn ball and is dropped.
    if (prev && !prev.classList.contains('idle')) {
      var h = $('history');
      h.insertBefore(ballEl(prev.getAttribute('data-n'), 'small'), h.firstChild);
      while (h.children.length > 5) h.removeChild(h.lastChild);
    }
    cur.innerHTML = '';
    if (n) cur.appendChild(ballEl(n, 'big'));
    else {
      var idle = el('div', { class: 'ball big idle', 'data-n': '?' }, cur);
      idle.style.setProperty('--ball', C.colors.accent);
      idle.style.setProperty('--ball-dark', C.colors.secondary);
    }
    $('count').textContent = t('balls') + ' ' + (drawn || 0) + ' / ' + (total || (is75 ? 36 : 50));
  }
  // By number of cards: cell size, font size and header height. The table for 90 balls holds cell
  // width, cell height and font size.
  var SIZES75 = { 1: [70, 30, 30], 2: [56, 24, 26], 3: [36, 17, 22], 4: [31, 15, 20] };
  var SIZES90 = { 1: [68, 66, 28], 2: [68, 56, 24], 3: [66, 36, 18], 4: [66, 26, 15] };
  function renderCards(cards) {
    // Keeps the rows for the line check and a map from number to cell, so a drawn ball finds its
    // cell directly. Free and blank cells stay out of the map. The array order matters, as results
    // refer to cards by index.
    st.cards = cards.map(function (rows, i) { return { rows: rows, cells: {}, el: null, index: i }; });
    var box = $('cards');
    box.innerHTML = '';
    var n = cards.length;
    box.style.width = is75 && n === 4 ? '460px' : '700px';
    st.cards.forEach(function (card) {
      var ce = el('div', { class: 'card' }, box);
      card.el = ce;
      var grid;
      if (is75) {
        var z = SIZES75[n] || SIZES75[4];
        var head = el('div', { class: 'head' }, ce);
        head.style.gridTemplateColumns = 'repeat(5,' + z[0] + 'px)';
        'BINGO'.split('').forEach(function (ch) { var d = el('div', {}, head, ch); d.style.fontSize = z[2] * 0.8 + 'px'; d.style.height = z[2] + 'px'; });
        grid = el('div', { class: 'grid' }, ce);
        grid.style.gridTemplateColumns = 'repeat(5,' + z[0] + 'px)';
        grid.style.gridAutoRows = z[0] + 'px';
        grid.style.fontSize = z[1] + 'px';
      } else {
        var y = SIZES90[n] || SIZES90[4];
        grid = el('div', { class: 'grid' }, ce);
        grid.style.gridTemplateColumns = 'repeat(9,' + y[0] + 'px)';
        grid.style.gridAutoRows = y[1] + 'px';
        grid.style.fontSize = y[2] + 'px';
      }
      card.rows.forEach(function (row, r) {
        row.forEach(function (v, c) {
          var cell = el('div', { class: 'cell' }, grid);
          // Zero marks a cell without a number: the free star, which counts as hit from the start,
          // or a blank on a 90-ball card.
          if (v > 0) { el('span', {}, cell, String(v)); card.cells[v] = cell; }
          else if (is75) { cell.classList.add('free', 'hit'); el('span', {}, cell, '★'); }
          else cell.classList.add('blank');
        });
      });
    });
    document.querySelectorAll('#paytable .row').forEach(function (r) { r.classList.remove('lit'); });
  }
  // Returns the lines that can win: the rows without their blanks for 90 balls; five rows, five
  // columns and two diagonals for 75. The free cell stays in as 0, so users of the lines must skip
  // values that are not above zero.
  function cardLines(card) {
    var r = card.rows, lines = [];
    if (!is75) return r.map(function (row) { return row.filter(function (v) { return v > 0; }); });
    for (var i = 0; i < 5; i++) {
      lines.push(r[i]);
      lines.push(r.map(function (row) { return row[i]; }));
    }
    lines.push([0, 1, 2, 3, 4].map(function (i) { return r[i][i]; }));
    lines.push([0, 1, 2, 3, 4].map(function (i) { return r[i][4 - i]; }));
    return lines;
  }
  // Recomputes the marks from the seen numbers after each ball, clearing near first because a line
  // may have been completed since. The final pass highlights completed lines instead of hinting at
  // open ones.
  function markCards(seen, final) {
    st.cards.forEach(function (card) {
      Object.keys(card.cells).forEach(function (k) {
        var cell = card.cells[k];
        cell.classList.toggle('hit', !!seen[k]);
        cell.classList.remove('near');
      });
      cardLines(card).forEach(function (line) {
        var missing = line.filter(function (v) { return v > 0 && !seen[v]; });
        if (missing.length === 1 && !final) card.cells[missing[0]].classList.add('near');
        if (missing.length === 0 && final) line.forEach(function (v) { if (v > 0) card.cells[v].classList.add('winning'); });
      });
    });
  }

  // ---- Server -------------------------------------------------------------------
  function query(extra) {
    // Sends the session, game and card count with each call; the player is added when the start
    // address named one.
    var q = 'sessionServerId=' + encodeURIComponent(S.sessionServerId) + '&gameId=' + C.number + '&cards=' + st.cardCount;
    if (S.playerId) q += '&playerId=' + encodeURIComponent(S.playerId);
    return q + (extra || '');
  }
  function call(path, extra) {
    return fetch(api + '/LottoLemur/game/' + path + '?' + query(extra), { cache: 'no-store' })
      .then(function (r) { return r.json().catch(function () { return { accepted: false, reason: 'http ' + r.status }; }); },
        function (e) { bridge.send('LOTTOLEMUR_NETWORK_ERROR', { error: String(e && e.message || e) }); throw e; });
  }
  function refused(answer, retry) {
    // A lack of balance leads to the client's offer instead of the error overlay.
    if (answer.reason === 'balance') { noCredits(); return; }
    message(answer.reason === 'session' ? t('sessionError') : t('error') + ' (' + answer.reason + ')', retry);
  }
  function noCredits() {
    toast(t('noCredits'), 3000);
    bridge.send('LOTTOLEMUR_NO_CREDITS', { info: { credits: st.balance, bet: stake() } });
  }
  // Locks the controls until cards have arrived. After a refusal by the session or a network
  // failure they stay locked while the overlay offers a retry with the same renew choice.
  function loadCards(renew) {
    setBusy(true);
    return call('cards', renew ? '&renew=1' : '').then(function (a) {
      if (!a.accepted) { refused(a, function () { loadCards(renew); }); return; }
      if (a.bets && a.bets.length) st.bets = a.bets;
      if (a.denoms && a.denoms.length) st.denoms = a.denoms;
      // The server's lists may be shorter than the ones the index was chosen from, so the index is
      // brought back into range before a stake is computed.
      st.betIdx = clamp(st.betIdx, 0, st.bets.length - 1);
      st.denomIdx = clamp(st.denomIdx, 0, st.denoms.length - 1);
      st.balance = a.balance;
      showBalance(st.balance);
      renderCards(a.cards);
      // Cards held back from the last round are outdated now; left in place, they would overwrite
      // the new ones.
      st.pending = null;
      setBusy(false);
      showStake();
    }, function () { message(t('error'), function () { loadCards(renew); }); });
  }

  // ---- A round --------------------------------------------------------------------
  function playRound() {
    // A paused game takes no new round: the client is celebrating over it.
    if (st.busy || !st.reported || L.isPaused()) return;
    // Spares a request when the last known balance is too low; an unknown balance is left to the
    // server's answer.
    if (st.balance !== null && st.balance < stake()) { noCredits(); return; }
    if (audio && audio.state === 'suspended' && !L.isPaused()) audio.resume();
    play('start');
    // Playing again before the delay in finish is over shows the next cards at once.
    if (st.pending) renderCards(st.pending);
    st.pending = null;
    document.body.classList.add('drawing');
    setBusy(true);
    $('winValue').textContent = '0';
    // The bet goes out as indices, not amounts. The answer holds the complete round, with balls,
    // results and final balance, and draw merely replays it.
    call('round', '&betIndex=' + st.betIdx + '&denomIndex=' + st.denomIdx).then(function (a) {
      if (!a.accepted) { document.body.classList.remove('drawing'); setBusy(false); if (a.balance != null) { st.balance = a.balance; showBalance(a.balance); } refused(a); return; }
      renderCards(a.cards);
      // The answer's balance already includes the prize, which would give the result away. From
      // 1,000 with a stake of 200 and a prize of 500 the server returns 1,300; 800 is shown until
      // finish.
      st.balance = a.balance - a.prize;
      showBalance(st.balance);
      toast(t('goodLuck'), 1200);
      $('history').innerHTML = '';
      draw(a, 0, {});
    }, function () {
      document.body.classList.remove('drawing');
      setBusy(false);
      message(t('error'), playRound);
    });
  }
  // Shows one ball and schedules the next, passing on the same seen object, until the list is used
  // up and finish takes over.
  function draw(a, i, seen) {
    if (i >= a.balls.length) { finish(a, seen); return; }
    var n = a.balls[i];
    seen[n] = true;
    showBall(n, i + 1, a.balls.length);
    // Varies the pitch by number, from 0.9 to 1.14; ball 13 gets 0.9 + 6 × 0.04 = 1.14.
    play('ball', 0.9 + (n % 7) * 0.04);
    var hit = st.cards.some(function (c) { return c.cells[n]; });
    if (hit) after(120, function () { play('daub'); });
    markCards(seen, false);
    a.results.forEach(function (r) {
      // completedAtBall counts from 1 and i from 0, so a pattern completed at ball 20 appears when
      // i is 19.
      if (r.completedAtBall === i + 1 && r.lines > 0) {
        var card = st.cards[r.card];
        card.el.classList.add('won');
        // A card that reaches a better pattern replaces its earlier tag instead of adding a
        // second.
        var old = card.el.querySelector('.tag');
        if (old) old.remove();
        el('div', { class: 'tag' }, card.el, t(r.pattern) + ' +' + tokens(r.prize));
        if (r.pattern === 'bingo') { banner(t('bingo')); confetti(90); play('bingo'); }
        else { play('line'); }
      }
    });
    // The speed is read for each ball, so switching it during a round takes effect at once.
    after(DRAW_MS[st.speed], function () { draw(a, i + 1, seen); });
  }
  function finish(a, seen) {
    markCards(seen, true);
    // Picks the result with the highest multiplier; on a tie the first card's stays, and without a
    // win it is null.
    var best = a.results.reduce(function (b, r) { return r.multiplier > (b ? b.multiplier : 0) ? r : b; }, null);
    if (best) {
      var row = document.querySelector('#paytable .row[data-pattern="' + best.pattern + '"]');
      if (row) row.classList.add('lit');
    }
    if (a.prize > 0) {
      // A bingo was already celebrated in draw when it was completed, so its banner is not
      // repeated.
      if (!best || best.pattern !== 'bingo') { banner(t(best.pattern), t('youWon') + ' ' + tokens(a.prize)); confetti(40); }
      play('win');
      countUp(a.prize);
    } else toast(t('noWin'), 1800);
    st.balance = a.balance;
    showBalance(st.balance);
    st.rounds++;
    // The bridge keeps this order in its queue: level figures, then achievements, then the end of
    // the game with the final balance.
    bridge.send('LOTTOLEMUR_LEVEL_PRIZE', { info: { credits: a.balance, points: a.points } });
    (a.achievements || []).forEach(function (id) {
      bridge.send('LOTTOLEMUR_ACHIEVEMENT_PRIZE', { info: { gameId: C.number, achievementId: id } });
    });
    bridge.send('LOTTOLEMUR_END_GAME', { info: { credits: a.balance } });
    // The next cards wait 3.5 seconds on the game clock so that the winning lines stay visible. A
    // new round or freshly loaded cards clear pending, and the timer then finds nothing to do.
    st.pending = a.nextCards;
    document.body.classList.remove('drawing');
    setBusy(false);
    after(3500, function () { if (st.pending && !st.busy) { renderCards(st.pending); st.pending = null; } });
  }
  function countUp(total) {
    var steps = 20, k = 0;
    (function step() {
      k++;
      // Counts up in 20 steps of 45 ms: a prize of 2,000 starts at 1 token and ends exactly at 20.
      $('winValue').textContent = tokens(Math.round(total * k / steps));
      if (k < steps) after(45, step);
    })();
  }

  // ---- Settings, leaving, celebration -------------------------------------------
  function toggleSound() {
    st.sound = !st.sound;
    $('sound').classList.toggle('off', !st.sound);
    // Turning the sound on during a pause leaves the context suspended; the pause listener resumes
    // it when the game goes on.
    if (audio) { if (st.sound && !L.isPaused()) audio.resume(); else audio.suspend(); }
    bridge.send('LOTTOLEMUR_SAVE_CONFIG', { param: 'sound', value: st.sound ? 'on' : 'off' });
  }
  function toggleSpeed() {
    st.speed = st.speed === 'fast' ? 'normal' : 'fast';
    $('fast').classList.toggle('on', st.speed === 'fast');
    bridge.send('LOTTOLEMUR_SAVE_CONFIG', { param: 'speed', value: st.speed });
  }
  function leave() {
    // Without a lobby address a connection-error message is sent in its place. Through sendUrl
    // either one waits its turn behind queued messages.
    bridge.sendUrl(S.lobbyURL || L.messageUrl('LOTTOLEMUR_CONNETION_ERROR', { id: 'LOTTOLEMUR_CONNETION_ERROR' }), 'LOTTOLEMUR_CONNETION_ERROR');
  }
  bridge.onMessage = function (msg) {
    if (msg.type !== 'LOTTOLEMUR_LEVEL_CELEBRATED') return;
    var b = parseInt(msg.betIndex, 10), d = parseInt(msg.denomIndex, 10);
    // The maximum can rise but not fall: index 3 with maxBet 2 unlocks and selects the fourth bet,
    // while a lower index just changes the selection. A missing or unreadable index leaves both as
    // they are.
    if (isFinite(b)) { st.maxBet = Math.max(st.maxBet, b); st.betIdx = clamp(b, 0, st.bets.length - 1); }
    if (isFinite(d)) { st.maxDenom = Math.max(st.maxDenom, d); st.denomIdx = clamp(d, 0, st.denoms.length - 1); }
    showStake();
    banner(t('levelUp'), t('newBet'));
    confetti(120);
    play('bingo');
    document.body.setAttribute('data-celebrated', String((parseInt(document.body.getAttribute('data-celebrated'), 10) || 0) + 1));
  };
  function promoTick() {
    if (!S.hasPromo || direct) return;
    // The end is fixed by the wall clock, so late ticks do not add up and a paused game does not
    // stop the offer from running out. 3,725 seconds show as 01:02:05.
    var end = Date.now() + S.countDown * 1000;
    (function tick() {
      var left = Math.max(0, Math.round((end - Date.now()) / 1000));
      var hh = Math.floor(left / 3600), mm = Math.floor(left / 60) % 60, ss = left % 60;
      var p2 = function (x) { return (x < 10 ? '0' : '') + x; };
      $('promo').querySelector('small').textContent = p2(hh) + ':' + p2(mm) + ':' + p2(ss);
      if (left <= 0) { $('promo').style.display = 'none'; return; }
      setTimeout(tick, 1000);
    })();
  }

  // ---- Start ----------------------------------------------------------------------
  function preload() {
    return Promise.all((C.images || []).map(function (src) {
      // A failed image counts as done as well, so it cannot hold back the file report and with it
      // the first round.
      return new Promise(function (done) { var i = new Image(); i.onload = i.onerror = done; i.src = src; });
    }));
  }
  function loaded() {
    return new Promise(function (done) { if (document.readyState === 'complete') done(); else window.addEventListener('load', done); });
  }
  window.BingoGame = { state: st, play: playRound, bridge: bridge, newCards: function () { return loadCards(true); } };
  document.addEventListener('DOMContentLoaded', function () {
    build();
    requestAnimationFrame(frame);
    promoTick();
    var cardsReady = loadCards(false);
    // The report reads the browser's list of loaded resources, so it waits for sounds, images, the
    // page and the first cards; sent earlier it would miss files. Play opens after it, once
    // reported is set.
    Promise.all([loadSounds(), preload(), loaded(), cardsReady.catch(function () { })]).then(function () {
      // The file report goes first: the client queues the package for download from it.
      bridge.send('LOTTOLEMUR_GAME_RESTORED', L.loadedFiles());
      st.reported = true;
      document.body.setAttribute('data-reported', 'true');
    });
  });
})();
