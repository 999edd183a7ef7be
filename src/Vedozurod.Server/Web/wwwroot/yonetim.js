'use strict';
// The organisers' console. Everything shown goes in as text; every change carries the session's form key.
(function () {
  const { $, say, api, stamp } = window.Konsol;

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
      b.addEventListener('click', () => act(async () => {
        await api('DELETE', 'duyurular/' + d.id);
        say('Duyuru silindi (no ' + d.id + ').');
        await loadAnnouncements();
      }));
      return row([d.id, d.duyuruAdi, d.duyuruAciklama, d.tarih], b);
    }));
  }

  async function loadRanking() {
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
      if (m.kazananlar.length === 0) {
        const li = document.createElement('li');
        li.textContent = 'Sıralamada oyuncu yoktu.';
        ol.appendChild(li);
      }
      box.append(h, ol);
      return box;
    }));
  }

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
  $('islem-turu').addEventListener('change', () => act(async () => {}));
  $('oyuncu-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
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
      await api('POST', 'odul', { baslik: $('odul-baslik').value, ilk: parseInt($('odul-n').value, 10) || 3 });
      say('Sıralama donduruldu.');
      await loadPrizes();
    });
  });
  async function loadDisplay() {
    const d = await api('GET', 'canli-gosterim');
    $('gosterim-tablo').value = d.tablo;
    $('gosterim-saniye').value = String(d.saniye);
  }
  $('gosterim-formu').addEventListener('submit', (e) => {
    e.preventDefault();
    act(async () => {
      const d = await api('POST', 'canli-gosterim', { tablo: $('gosterim-tablo').value, saniye: parseInt($('gosterim-saniye').value, 10) || 15 });
      say(d.tablo === 'donen' ? 'Canlı ekran tabloları ' + d.saniye + ' saniyede bir değiştiriyor.' : 'Canlı ekran artık bu tabloyu gösteriyor.');
    });
  });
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
      window.Konsol.useKey(me.anahtar);
      $('kim').textContent = me.ad;
      await Promise.all([loadAnnouncements(), loadRanking(), loadPrizes(), loadAudit(), loadDisplay(),
        loadPending('reddedilenler', 'reddedilen-listesi', 'Bu liste sunucuda henüz tutulmuyor.'),
        loadPending('uyusmazliklar', 'uyusmazlik-listesi', 'Bu liste sunucuda henüz tutulmuyor.'),
        loadPending('supheliler', 'supheli-listesi', 'Bu liste sunucuda henüz tutulmuyor.')]);
    } catch (e) {
      say('Yüklenemedi: ' + e.message, true);
    }
  })();
})();
