using LottoLemur.Platform.Engine;
namespace LottoLemur.Platform.Web;

/// <summary>
/// The script added to every document of the web view, frames of other origins included. A navigation
/// to "gamebridge:" must never reach the browser (it would freeze the page's input), so it is caught
/// here and handed to the client through the exposed function instead.
/// </summary>
internal static class BridgeScript
{
    public const string FunctionName = "__lottoLemurBridge";

    public static string Source(string virtualOrigin) => """
(() => {
  if (window.__lottoLemurBridgeOn) return;
  Object.defineProperty(window, '__lottoLemurBridgeOn', { value: true });
  const fn = 'FUNCTION';
  const isBridge = (u) => { try { return /^\s*gamebridge:/i.test(String(u)); } catch (e) { return false; } };
  const send = (u) => { try { window[fn](String(u).trim()); } catch (e) { console.error('gamebridge: ' + e); } };

  // Links, forms, location.href / assign / replace, frames navigated from here.
  if (window.navigation && navigation.addEventListener) {
    navigation.addEventListener('navigate', (e) => {
      if (!isBridge(e.destination.url)) return;
      if (e.cancelable) e.preventDefault();
      send(e.destination.url);
    });
  }

  // What the navigate event never sees: new windows and frames that navigate before a script runs in them.
  const open = window.open;
  window.open = function (u, ...rest) {
    if (isBridge(u)) { send(u); return null; }
    return open.call(this, u, ...rest);
  };
  const src = Object.getOwnPropertyDescriptor(HTMLIFrameElement.prototype, 'src');
  Object.defineProperty(HTMLIFrameElement.prototype, 'src', {
    configurable: true, enumerable: src.enumerable, get: src.get,
    set(v) { if (isBridge(v)) { send(v); return; } src.set.call(this, v); }
  });
  const setAttribute = Element.prototype.setAttribute;
  Element.prototype.setAttribute = function (name, value) {
    if (this instanceof HTMLIFrameElement && String(name).toLowerCase() === 'src' && isBridge(value)) { send(value); return; }
    return setAttribute.call(this, name, value);
  };

  // The container holds a top-level navigation that a frame of another origin starts (window.top.location):
  // the client sees its address over the protocol and cancels it at this prompt.
  if (window === window.top && location.origin === 'ORIGIN') {
    window.addEventListener('beforeunload', (e) => { e.preventDefault(); e.returnValue = ''; });
  }
})();
""".Replace("FUNCTION", FunctionName).Replace("ORIGIN", virtualOrigin);
}
