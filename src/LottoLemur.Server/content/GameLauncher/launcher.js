/* Shared launcher of the demo games: start address, page bridge (messages or direct calls), pause flag and file report. */
(function () {
  'use strict';

  // ---- Start address ------------------------------------------------------
  function readStart(search) {
    var raw = (search || '').replace(/^\?/, '');
    var settings = {};
    // The container settings arrive as an escaped JSON object glued to the value before them.
    var m = raw.match(/%7B(%22|%7D)/i);
    // The blob runs from its opening brace to the next ampersand and is cut out before the pairs
    // are split. With countDown=0%7B%22cards%22%3A%222%22%7D&betIndex=1, settings gets cards "2"
    // and countDown=0&betIndex=1 remains, so countDown still parses as 0.
    if (m) {
      var end = raw.indexOf('&', m.index);
      var blob = raw.substring(m.index, end < 0 ? raw.length : end);
      raw = raw.substring(0, m.index) + raw.substring(m.index + blob.length);
      try {
        var parsed = JSON.parse(decodeURIComponent(blob));
        if (parsed && typeof parsed === 'object') settings = parsed;
      } catch (e) { /* broken settings are ignored */ }
    }
    // A repeated name keeps its last value. A plus sign becomes a space in names but stays a plus
    // in values, and text with a broken escape is kept undecoded.
    var p = {};
    raw.split('&').forEach(function (pair) {
      if (!pair) return;
      var i = pair.indexOf('=');
      var k = i < 0 ? pair : pair.substring(0, i);
      var v = i < 0 ? '' : pair.substring(i + 1);
      try { k = decodeURIComponent(k.replace(/\+/g, ' ')); } catch (e) { }
      try { v = decodeURIComponent(v); } catch (e) { }
      p[k.trim()] = v.trim();
    });
    // Drops whatever is not a positive number: "1;2|x,0,5" gives 1, 2, 5, and a missing text gives
    // an empty list, which lets the game fall back to its own values.
    function list(text) {
      return (text || '').split(/[,;|]/).map(function (x) { return Number(x); })
        .filter(function (x) { return isFinite(x) && x > 0; });
    }
    function int(text, fallback) {
      var n = parseInt(text, 10);
      return isFinite(n) ? n : fallback;
    }
    var locale = p.locale || navigator.language || 'en_EN';
    return {
      sessionServerId: p.sessionServerId || '',
      playerId: p.playerId || '',
      gameServer: p.gameServer || '',
      gameMode: int(p.gameMode, 0),
      locale: locale,
      language: locale.substring(0, 2).toLowerCase(),
      inClient: p.isLottoLemur === 'true',
      defaultBets: list(p.defaultBet),
      defaultDenoms: list(p.defaultDenom),
      betIndex: Math.max(0, int(p.betIndex, 0)),
      denomIndex: Math.max(0, int(p.denomIndex, 0)),
      hasPromo: p.hasPromo === 'true',
      countDown: Math.max(0, int(p.countDown, 0)),
      settings: settings,
      lobbyURL: p.lobbyURL || ''
    };
  }

  // ---- Page bridge --------------------------------------------------------
  // One message at a time: the client answers each with READY before the page sends the next.
  var READY_TIMEOUT_MS = 8000;

  function encodeData(text) {
    return String(text).split('://').join('!!4!!').split('?').join('--1--')
      .split('=').join('##2##').split(',').join('@@3@@');
  }

  function messageUrl(type, payload) {
    var data = Array.isArray(payload)
      ? payload.map(function (x) { return encodeData(JSON.stringify(x)); }).join(',')
      : encodeData(JSON.stringify(payload === undefined ? {} : payload));
    return 'gamebridge://' + type + '?data=' + encodeURIComponent(data).replace(/%2C/g, ',');
  }

  // Holds the outgoing queue and the waiting flag that lets one message out at a time. The sent
  // list records message types, including those that are merely logged.
  function Bridge(enabled) {
    this.enabled = enabled;
    this.queue = [];
    this.waiting = false;
    this.timer = null;
    this.sent = [];
    var self = this;
    window.addEventListener('message', function (event) {
      var msg = event.data;
      // The client may post an object or its JSON text; text that does not parse is ignored.
      if (typeof msg === 'string') { try { msg = JSON.parse(msg); } catch (e) { return; } }
      if (!msg || typeof msg !== 'object') return;
      if (msg.id === 'READY') self.ready();
      else if (msg.type && self.onMessage) self.onMessage(msg);
    });
  }
  // A client that gives the page its operations (window.lottoLemurBridge) is called on them directly, with
  // the message's data encoded as in an address; a message without an operation is the page's own business.
  var OPERATIONS = {
    LOTTOLEMUR_LEVEL_PRIZE: 'refreshAllStats',
    LOTTOLEMUR_END_GAME: 'refreshTokens',
    LOTTOLEMUR_ACHIEVEMENT_PRIZE: 'achievement_Prize',
    LOTTOLEMUR_BUTTON_BUY: 'buttonBuy',
    LOTTOLEMUR_NO_CREDITS: 'buttonBuy'
  };

  function directBridge() {
    // Looked up on each call, so operations installed after the page started are still found;
    // refreshAllStats serves as the sign that the object is usable.
    var b = window.lottoLemurBridge;
    return b && typeof b.refreshAllStats === 'function' ? b : null;
  }

  Bridge.prototype.direct = function () { return directBridge() !== null; };
  // Chooses the route per message: without direct operations it builds an address and queues it,
  // otherwise it calls the mapped operation at once, with no queue and no READY. An exception from
  // the client is logged, so it cannot break the round that sent the message.
  Bridge.prototype.send = function (type, payload) {
    var direct = directBridge();
    if (!direct) { this.sendUrl(messageUrl(type, payload), type); return; }
    this.sent.push(type);
    var op = OPERATIONS[type];
    if (!op) { console.log('[bridge] ' + type + ': not for the client'); return; }
    try {
      if (op === 'buttonBuy') direct.buttonBuy();
      else direct[op](encodeData(JSON.stringify(payload === undefined ? {} : payload)));
    } catch (e) { console.error('[bridge] ' + op + ': ' + e); }
  };
  Bridge.prototype.sendUrl = function (url, type) {
    if (directBridge()) { console.log('[bridge] ' + (type || url) + ': not for the client'); return; }
    this.sent.push(type || url);
    // Outside the client the address is logged and not queued, so the page does not navigate and
    // idle stays true.
    if (!this.enabled) { console.log('[bridge] ' + url); return; }
    this.queue.push(url);
    this.pump();
  };
  // Sends the oldest address if none is awaiting its answer. The timer calls ready itself after 8
  // seconds, so a silent client delays the queue but does not block it.
  Bridge.prototype.pump = function () {
    if (this.waiting || !this.queue.length) return;
    var url = this.queue.shift();
    var self = this;
    this.waiting = true;
    this.timer = setTimeout(function () {
      console.warn('[bridge] no READY after ' + READY_TIMEOUT_MS + ' ms, going on');
      self.ready();
    }, READY_TIMEOUT_MS);
    window.location.href = url;
  };
  Bridge.prototype.ready = function () {
    // A READY that answers nothing is dropped; otherwise it would start the queue out of turn.
    if (!this.waiting) return;
    clearTimeout(this.timer);
    this.waiting = false;
    this.pump();
  };
  Bridge.prototype.idle = function () { return !this.waiting && !this.queue.length; };

  // ---- Pause flag ---------------------------------------------------------
  // The client pauses a game by setting Phaser.GAMES[0].paused; listeners stop sound and motion.
  var pauseListeners = [];
  var paused = false;
  var game0 = {};
  // An accessor replaces a plain field so that the client's assignment reaches the listeners.
  // Values are made boolean and repeats are ignored, so setting 1 after true notifies nobody; one
  // failing listener does not stop the rest.
  Object.defineProperty(game0, 'paused', {
    enumerable: true,
    get: function () { return paused; },
    set: function (v) {
      v = !!v;
      if (v === paused) return;
      paused = v;
      pauseListeners.forEach(function (f) { try { f(v); } catch (e) { console.error(e); } });
    }
  });
  window.Phaser = window.Phaser || {};
  window.Phaser.GAMES = [game0];

  // ---- File report --------------------------------------------------------
  function loadedFiles() {
    var seen = {};
    var files = [];
    (performance.getEntriesByType('resource') || []).forEach(function (e) {
      var url = e.name.split('#')[0];
      // Keeps each address once, without its fragment, and skips entries that are neither http(s)
      // or protocol-relative nor rooted at a slash, such as data: and blob: ones.
      if (seen[url] || !/^(https?:)?\/\//.test(url) && url.indexOf('/') !== 0) return;
      if (/\/LottoLemur\/game\//.test(url)) return; // round API calls are not files
      seen[url] = true;
      files.push({ url: url, type: e.initiatorType || 'other' });
    });
    return files;
  }

  function sharedBase(start) {
    // A page below /content/games/ takes the part of its own address up to /content/. Failing that
    // the game server's address is used, and last a relative path three levels up.
    var m = location.href.match(/^(https?:\/\/[^?#]*?\/content\/)games\//);
    if (m) return m[1];
    if (/^https?:\/\//.test(start.gameServer)) return start.gameServer.replace(/\/+$/, '') + '/content/';
    return '../../../';
  }

  function apiBase(start) {
    // The named game server wins, with trailing slashes cut so that paths can be appended. Next
    // comes the page's own origin, unless its host ends in .local; the empty result leaves
    // requests relative to the page's host.
    if (/^https?:\/\//.test(start.gameServer)) return start.gameServer.replace(/\/+$/, '');
    if (/^https?:$/.test(location.protocol) && !/\.local$/.test(location.hostname)) return location.origin;
    return '';
  }

  window.GameLauncher = {
    start: readStart(location.search),
    readStart: readStart,
    encodeData: encodeData,
    messageUrl: messageUrl,
    Bridge: Bridge,
    directBridge: directBridge,
    onPause: function (f) { pauseListeners.push(f); },
    isPaused: function () { return paused; },
    loadedFiles: loadedFiles,
    sharedBase: sharedBase,
    apiBase: apiBase
  };
})();
