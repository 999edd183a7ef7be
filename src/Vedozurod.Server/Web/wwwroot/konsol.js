'use strict';
// What every page of the organisers' console shares: its message line, its calls to the console's API with the
// session's form key, and time stamps in Turkish on the festival's clock (not the browser's or the server machine's).
window.Konsol = (function () {
  let formKey = '';
  const $ = (id) => document.getElementById(id);
  let time = new Intl.DateTimeFormat('tr-TR', { dateStyle: 'short', timeStyle: 'medium' });

  function say(text, bad) {
    $('mesaj').textContent = text;
    $('mesaj').className = bad ? 'mesaj hata' : 'mesaj';
  }

  async function api(method, path, body) {
    const headers = { 'X-Yonetim-Anahtari': formKey };
    if (body !== undefined) headers['Content-Type'] = 'application/json';
    const res = await fetch('/yonetim/api/' + path, { method, headers, body: body === undefined ? undefined : JSON.stringify(body), cache: 'no-store' });
    if (res.status === 401) {
      location.href = '/yonetim/giris';
      throw new Error('giriş gerekli');
    }
    if (!res.ok) {
      let reason = res.status + '';
      try { const p = await res.json(); reason = p.detail || p.title || reason; } catch (e) { /* not JSON */ }
      throw new Error(reason);
    }
    return res.status === 204 ? null : res.json();
  }

  function stamp(iso) {
    if (!iso) return '—';
    const d = new Date(iso);
    return isNaN(d) ? iso : time.format(d);
  }

  // The signed-in reply names the festival's zone: every time shown (and the zone's name beside the user's) follows it.
  function useSession(me) {
    formKey = me.anahtar;
    if (me.saatDilimi) {
      try {
        time = new Intl.DateTimeFormat('tr-TR', { dateStyle: 'short', timeStyle: 'medium', timeZone: me.saatDilimi });
      } catch (e) {
        // A zone the browser does not know: its own clock, and the page says which zone the server means.
      }
    }
    const zone = $('saat-dilimi');
    if (zone && me.saatDilimiAdi) zone.textContent = 'Saatler: ' + me.saatDilimiAdi;
  }

  return { $, say, api, stamp, useSession };
})();
