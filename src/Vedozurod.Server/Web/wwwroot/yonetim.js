'use strict';
// The organisers' console. Everything shown goes in as text; every change carries the session's form key.
(function () {
  const { $, say, api, stamp } = window.Konsol;

  // Builds a table row with every value as text, null and undefined as blank. An extra element,
  // such as a button, gets a cell of its own at the end; with none, the row is one cell shorter.
  function row(cells, extra) {
    const tr = document.createElement('tr');
    for (const c of cells) {
      const td = document.createElement('td');
      td.textContent = c === null || c === undefined ? '' : String(c);
      tr.appendChild(td);
    }
    if (extra) {
      const td = document.createElement('td');
      td.appendChild(extra);
      tr.appendChild(td);
    }
    return tr;
  }

  async function loadAnnouncements() {
    const list = await api('GET', 'duyurular');
    const body = $('duyuru-listesi');
    body.replaceChildren(...list.map((d) => {
      const b = document.createElement('button');
      b.type = 'button';
      b.textContent = 'Sil';
      b.className = 'tehlike';
      // The handler keeps this row's announcement through the closure. The list is read again here
      // because act itself refreshes just the log.
      b.addEventListener('click', () => act(async () => {
        await api('DELETE', 'duyurular/' + d.id);
        say('Duyuru silindi (no ' + d.id + ').');
        await loadAnnouncements();
      }));
      return row([d.id, d.duyuruAdi, d.duyuruAciklama, d.tarih], b);
    }));
  }

  async function loadRanking() {
    // An empty field parses to NaN and falls back to 20, and so does 0. Other values are clamped:
    // -5 asks for 1 and 50000 for 10000.
    const n = Math.max(1, Math.min(10000, parseInt($('siralama-n').value, 10) || 20));
    const list = await api('GET', 'siralama?ilk=' + n);
    $('siralama-listesi').replaceChildren(...list.map((r) => row([r.sira, r.kadi, r.toplamPuan, r.puanRekoru, r.kosuSuresi])));
  }

  async function loadPrizes() {
    const list = await api('GET', 'odul');
    $('odul-listesi').replaceChildren(...list.map((m) => {
      const box = document.createElement('div');
      box.className = 'odul-ani';
      const h = document.createElement('h3');
      h.textContent = m.baslik + ' — ' + stamp(m.zaman) + ' (' + m.duzenleyici + ')';
      const ol = document.createElement('ol');
      for (const w of m.kazananlar) {
        const li = document.createElement('li');
        li.textContent = w.sira + '. ' + w.kadi + ' — ' + w.toplamPuan + ' puan (rekor ' + w.puanRekoru + ')';
        ol.appendChild(li);
      }
      // A moment frozen with nobody in the ranking still gets a line, so its box does not show an
      // empty list.
      if (m.kazananlar.length === 0) {
        const li = document.createElement('li');
        li.textContent = 'Sıralamada oyuncu yoktu.';
        ol.appendChild(li);
      }
      box.append(h, ol);
      return box;
    }));
  }

  function button(text, cls, onClick) {
    const b = document.createElement('button');
    b.type = 'button';
    b.textContent = text;
    if (cls) b.className = cls;
    b.addEventListener('click', onClick);
    return b;
  }

  async function loadScheduled() {
    const list = await api('GET', 'odul/planli');
    $('planli-listesi').replaceChildren(...list.map((p) => {
      // The sign of anNo carries the state: 0 is still waiting, above 0 is the number of the
      // frozen moment, below 0 means freezing is under way. With 7 the cell reads "donduruldu (no
      // 7)".
      const state = p.anNo > 0 ? 'donduruldu (no ' + p.anNo + ')' : p.anNo < 0 ? 'donduruluyor' : 'bekliyor';
      // The cancel button exists just while the plan waits. For the other states this is null and
      // row leaves the button cell out.
      const cancel = p.anNo === 0 ? button('Kaldır', 'tehlike', () => act(async () => {
        await api('DELETE', 'odul/planli/' + p.id);
        say('Planlı ödül anı kaldırıldı.');
        await loadScheduled();
      })) : null;
      return row([p.zaman, p.baslik, p.ilk, state], cancel);
    }));
  }

  async function loadMarked() {
    const list = await api('GET', 'isaretliler');
    $('isaretli-listesi').replaceChildren(...list.map((m) => row([m.kadi, m.odulDisi ? 'ödül dışı' : 'uygun', m.ekranda])));
  }

  async function loadRetention() {
    const r = await api('GET', 'saklama');
    // With gun at 0 or below the text says contact details stay until the player is deleted.
    // Otherwise it names the last run, and the count of players appears when there has been such a
    // run.
    $('saklama-durumu').textContent = r.gun > 0
      ? 'E-posta ve telefon, oyuncunun son koşusundan ' + r.gun + ' gün sonra silinir (Saklama:Gun). Son çalışma: '
        + (r.sonCalisma || 'henüz çalışmadı') + (r.sonCalisma ? ' (' + r.silinen + ' oyuncu)' : '') + '.'
      : 'Saklama süresi ayarlanmamış (Saklama:Gun): e-posta ve telefon, oyuncu silinene kadar saklanır.';
  }

  // Returns a click handler. The change to send and its message are fixed when the button is
  // wired, but the name is read at click time, so one name field serves all the mark buttons.
  function mark(body, done) {
    return () => act(async () => {
      const name = $('isaret-ad').value.trim();
      if (!name) { say('Kullanıcı adı girin.', true); return; }
      // Encoding keeps the name within one path segment: "a/b" is sent as a%2Fb instead of
      // splitting the route.
      const m = await api('POST', 'oyuncular/' + encodeURIComponent(name) + '/isaret', body);
      say('“' + m.kadi + '” ' + done + ' Ekranda: ' + m.ekranda + (m.odulDisi ? ' (ödül dışı)' : '') + '.');
      // A mark can alter both the marked list and the name shown in the ranking, so both are read
      // again.
      await Promise.all([loadMarked(), loadRanking()]);
    });
  }

  // Fills one list whose columns the page does not know beforehand. When var is false the server
  // keeps no such list and the given text is shown; a kept but empty list gets "Kayıt yok."
  // instead.
  async function loadPending(path, target, none) {
    const list = await api('GET', path);
    const el = $(target);
    if (!list.var) {
      const p = document.createElement('p');
      p.className = 'not';
      p.textContent = none;
      el.replaceChildren(p);
      return;
    }
    if (list.satirlar.length === 0) {
      const p = document.createElement('p');
      p.className = 'not';
      p.textContent = 'Kayıt yok.';
      el.replaceChildren(p);
      return;
    }
    // The first row's keys set the headings and the cell order for every row. A later row lacking
    // a key shows a blank there, and a key found just in later rows is not shown.
    const keys = Object.keys(list.satirlar[0]);
    const table = document.createElement('table');
    const head = document.createElement('thead');
    head.appendChild(row(keys));
    const body = document.createElement('tbody');
    body.append(...list.satirlar.map((r) => row(keys.map((k) => r[k]))));
    table.append(head, body);
    el.replaceChildren(table);
  }

  async function loadAudit() {
    const list = await api('GET', 'islemler?tur=' + encodeURIComponent($('islem-turu').value));
    $('islem-listesi').replaceChildren(...list.map((a) => row([stamp(a.zaman), a.duzenleyici, a.islem, a.ayrinti, a.sayi])));
  }

  // Wraps the page's changes: runs the work, then reads the log again so the new entry appears. An
  // error from either step ends up in the message line, and failed work skips the log refresh.
  // Work that touches another list must reload that list itself.
  async function act(work) {
    try {
      await work();
      await loadAudit();
    } catch (e) {
      say('İşlem yapılamadı: ' + e.message, true);
    }
  }

  $('duyuru-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      const d = await api('POST', 'duyurular', { baslik: $('duyuru-baslik').value, aciklama: $('duyuru-aciklama').value, tarih: $('duyuru-tarih').value });
      say('Duyuru yayınlandı (no ' + d.id + ').');
      $('duyuru-formu').reset();
      await loadAnnouncements();
    });
  });
  $('siralama-formu').addEventListener('submit', (e) => { e.preventDefault(); act(loadRanking); });
  // The empty work is enough: act then calls loadAudit, which reads the newly chosen type.
  $('islem-turu').addEventListener('change', () => act(async () => {}));
  $('oyuncu-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      // Read before the request, since the reset below clears the field and the message still
      // needs the name.
      const name = $('oyuncu-ad').value.trim();
      await api('DELETE', 'oyuncular/' + encodeURIComponent(name));
      say('“' + name + '” silindi.');
      $('oyuncu-formu').reset();
      await loadRanking();
    });
  });
  $('odul-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      const at = $('odul-zaman').value;
      // An empty or zero count falls back to 3. The time goes as typed; when it is blank, the
      // message below reports an immediate freeze rather than a plan.
      const made = await api('POST', 'odul', { baslik: $('odul-baslik').value, ilk: parseInt($('odul-n').value, 10) || 3, zaman: at });
      say(at ? 'Ödül anı ' + made.zaman + ' için planlandı.' : 'Sıralama donduruldu.');
      $('odul-zaman').value = '';
      // The new moment may belong to either list, depending on whether a time was given.
      await Promise.all([loadPrizes(), loadScheduled()]);
    });
  });
  $('odul-disi').addEventListener('click', mark({ odulDisi: true }, 'ödül dışı bırakıldı.'));
  $('odule-uygun').addEventListener('click', mark({ odulDisi: false }, 'ödüle uygun.'));
  $('ad-gizle').addEventListener('click', mark({ adGizli: true }, 'adı gizlendi.'));
  $('ad-goster').addEventListener('click', mark({ adGizli: false }, 'adı gösteriliyor.'));
  $('notr-ad').addEventListener('click', mark({ notrAd: true }, 'nötr bir ad aldı.'));
  $('ad-geri').addEventListener('click', mark({ yerineAd: '' }, 'adını geri aldı.'));
  $('veri-indir').addEventListener('click', () => act(async () => {
    const name = $('isaret-ad').value.trim();
    if (!name) { say('Kullanıcı adı girin.', true); return; }
    const data = await api('GET', 'oyuncular/' + encodeURIComponent(name) + '/veriler');
    const link = document.createElement('a');
    // The reply is turned into an indented JSON file in the browser, and a link that is never
    // added to the page starts the download.
    link.href = URL.createObjectURL(new Blob([JSON.stringify(data, null, 2)], { type: 'application/json' }));
    link.download = 'oyuncu-verileri.json';
    link.click();
    // Releases the blob's memory. The one-second wait lets the download begin before its URL stops
    // working.
    setTimeout(() => URL.revokeObjectURL(link.href), 1000);
    say('“' + name + '” hakkında tutulanlar indirildi.');
  }));
  // A scheduled moment freezes by itself: its state and the moments follow without a reload.
  setInterval(() => { loadScheduled().then(loadPrizes).catch(() => {}); }, 5000);
  // Puts the server's current display settings into the form, so submitting it untouched sends the
  // same values back.
  async function loadDisplay() {
    const d = await api('GET', 'canli-gosterim');
    $('gosterim-tablo').value = d.tablo;
    $('gosterim-saniye').value = String(d.saniye);
  }
  $('gosterim-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      // Seconds that are empty, zero or not a number become 15. The message is built from the
      // reply, so it states what the server returned.
      const d = await api('POST', 'canli-gosterim', { tablo: $('gosterim-tablo').value, saniye: parseInt($('gosterim-saniye').value, 10) || 15 });
      say(d.tablo === 'donen' ? 'Canlı ekran tabloları ' + d.saniye + ' saniyede bir değiştiriyor.' : 'Canlı ekran artık bu tabloyu gösteriyor.');
    });
  });
  // The click's own action is not cancelled; half a second later the log is read again through
  // act.
  $('csv').addEventListener('click', () => setTimeout(() => act(async () => {}), 500));
  $('cikis').addEventListener('click', async () => {
    try {
      await api('POST', 'cikis');
    } catch (e) {
      // Signed out already, or the server is gone: the sign-in page either way.
    }
    location.href = '/yonetim/giris';
  });

  (async () => {
    try {
      const me = await api('GET', 'ben');
      // Has to precede the loads below: they format times with the zone set here, and later
      // changes send the key it stores.
      window.Konsol.useSession(me);
      $('kim').textContent = me.ad;
      // The lists load side by side. The first failure shows its message, while the other requests
      // carry on and still fill their tables.
      await Promise.all([loadAnnouncements(), loadRanking(), loadPrizes(), loadAudit(), loadScheduled(), loadMarked(), loadRetention(), loadDisplay(),
        loadPending('reddedilenler', 'reddedilen-listesi', 'Bu liste sunucuda henüz tutulmuyor.'),
        loadPending('uyusmazliklar', 'uyusmazlik-listesi', 'Bu liste sunucuda henüz tutulmuyor.'),
        loadPending('supheliler', 'supheli-listesi', 'Bu liste sunucuda henüz tutulmuyor.')]);
    } catch (e) {
      say('Yüklenemedi: ' + e.message, true);
    }
  })();
})();
