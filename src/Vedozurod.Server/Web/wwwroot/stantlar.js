'use strict';
// The console's stands: pairing by the code a stand shows, each stand's heartbeat, unpairing. Refreshed every 5 s.
(function () {
  const { $, say, api, stamp } = window.Konsol;

  // textContent keeps markup in a stand's name as plain text. null and undefined give an empty
  // cell, while 0 still shows as "0".
  function cell(text, className) {
    const td = document.createElement('td');
    td.textContent = text === null || text === undefined ? '' : String(text);
    if (className) td.className = className;
    return td;
  }

  async function load() {
    const list = await api('GET', 'stantlar');
    $('sayim-kurali').textContent = list.yalnizEslesikStantlar
      ? 'Ödül listelerinde yalnızca eşleşik stantlarda oynanan koşular sayılır.'
      : 'Ödül listelerinde her istemcinin koşuları sayılır.';
    if (list.stantlar.length === 0) {
      const tr = document.createElement('tr');
      const td = cell('Henüz eşleşik stant yok.', 'not');
      // Ten data cells plus the one for the button: the note spans the full width of a normal row.
      td.colSpan = 11;
      tr.appendChild(td);
      $('stant-listesi').replaceChildren(tr);
      return;
    }
    $('stant-listesi').replaceChildren(...list.stantlar.map((s) => {
      const tr = document.createElement('tr');
      tr.dataset.no = s.no;
      if (s.eslesik && !s.cevrimici) tr.className = 'cevrimdisi';
      // Unpaired is tested first, so a stand that is still online after unpairing reads as
      // unpaired.
      const state = !s.eslesik ? 'Eşleşmesi kaldırıldı' : s.cevrimici ? 'Çevrimiçi' : 'Çevrimdışı';
      tr.append(cell(s.no), cell(s.ad), cell(state, 'durum ' + (!s.eslesik ? 'kaldirildi' : s.cevrimici ? 'cevrimici' : 'cevrimdisi')),
        cell(stamp(s.sonNabiz)), cell(s.surum || '—'), cell(s.bekleyenKosu), cell(stamp(s.sonKosu)), cell(s.sonNabiz ? s.fps : '—'),
        cell(s.detay || '—'), cell(s.sayilanKosu));
      const td = document.createElement('td');
      if (s.eslesik) {
        const b = document.createElement('button');
        b.type = 'button';
        b.className = 'tehlike';
        b.textContent = 'Eşleşmeyi kaldır';
        b.addEventListener('click', () => act(async () => {
          await api('DELETE', 'stantlar/' + s.no);
          say('“' + s.ad + '” eşleşmesi kaldırıldı; sonraki koşuları sayılmaz.');
        }));
        td.appendChild(b);
      }
      tr.appendChild(td);
      return tr;
    }));
  }

  // Runs one change, then reads the list again so the table shows its result. If the change fails,
  // the reload is skipped and the reason goes to the message line.
  async function act(work) {
    try {
      await work();
      await load();
    } catch (e) {
      say('İşlem yapılamadı: ' + e.message, true);
    }
  }

  $('eslestir-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      const s = await api('POST', 'stantlar', { kod: $('stant-kod').value, ad: $('stant-ad').value });
      say('“' + s.ad + '” eşleştirildi.');
      // Reached once the server has accepted the code; after a refusal the typed values stay for
      // correction.
      $('eslestir-formu').reset();
    });
  });

  (async () => {
    try {
      const me = await api('GET', 'ben');
      // Must come before load: it stores the form key that later calls send and sets the zone
      // stamp uses.
      window.Konsol.useSession(me);
      $('kim').textContent = me.ad;
      await load();
      // Starts after the first load has succeeded. Each failed refresh is caught here, so the next
      // one still runs.
      setInterval(() => load().catch((e) => say('Yüklenemedi: ' + e.message, true)), 5000);
    } catch (e) {
      say('Yüklenemedi: ' + e.message, true);
    }
  })();
})();
