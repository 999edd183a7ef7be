'use strict';
// The live screen. Names only ever go in as text (textContent), never as markup.
(function () {
  const list = document.getElementById('liste');
  const rows = new Map(); // name -> row element
  const number = new Intl.NumberFormat('tr-TR');
  // Each board: its title, its column headers, and which of a row's figures go in the two number columns.
  const boards = {
    toplam: { title: () => 'Toplam Puan', heads: ['Toplam', 'Rekor', 'Son koşu'], main: (r) => r.toplamPuan, second: (r) => r.puanRekoru,
      note: '✓ rekor koşusu sunucuda yeniden oynatılıp doğrulandı', empty: 'Henüz kayıtlı oyuncu yok.' },
    rekor: { title: () => 'En İyi Koşu', heads: ['Rekor', 'Toplam', 'Son koşu'], main: (r) => r.puanRekoru, second: (r) => r.toplamPuan,
      note: '✓ rekor koşusu sunucuda yeniden oynatılıp doğrulandı', empty: 'Henüz kayıtlı oyuncu yok.' },
    bugun: { title: (v) => 'Bugün' + (v.tablolar && v.tablolar.gun ? ' · ' + v.tablolar.gun : ''), heads: ['Bugün', 'Rekor', 'Süre'],
      main: (r) => r.kosuPuani, second: (r) => r.puanRekoru,
      note: 'Günün en iyi koşusu · ✓ sunucuda yeniden oynatılıp doğrulandı, ✓ olmayan henüz doğrulanmadı', empty: 'Bugün henüz koşu yok.' },
  };
  const order = ['toplam', 'rekor', 'bugun'];
  let view = null;
  let shown = 'toplam';
  let turnAt = 0;

  function cell(cls) {
    const s = document.createElement('span');
    s.className = cls;
    return s;
  }

  function makeRow(name) {
    const li = document.createElement('li');
    li.className = 'satir yeni';
    li.append(cell('sira'), cell('ad'), cell('puan'), cell('rekor'), cell('sure'));
    // The name in a span of its own: a long one is cut short there, and the ✓ after it stays in sight.
    const text = cell('metin');
    text.textContent = name;
    li.children[1].appendChild(text);
    li.dataset.ad = name;
    list.appendChild(li);
    // One frame at the starting place, then the move is animated.
    requestAnimationFrame(() => requestAnimationFrame(() => li.classList.remove('yeni')));
    return li;
  }

  // The one place a row is filled, for every board.
  function fillRow(li, r, i, board) {
    const old = li.dataset.puan;
    const main = String(board.main(r));
    li.style.setProperty('--i', String(i));
    li.children[0].textContent = String(r.sira);
    li.children[2].textContent = number.format(board.main(r));
    li.children[3].textContent = number.format(board.second(r));
    li.children[4].textContent = r.kosuSuresi;
    li.classList.toggle('dogrulandi', r.dogrulandi === true);
    li.classList.toggle('odul-disi', r.odulDisi === true);
    li.classList.toggle('ilk-uc', r.sira <= 3);
    li.classList.toggle('cift', r.sira % 2 === 0);
    if (old !== undefined && old !== main) {
      li.classList.remove('degisti');
      void li.offsetWidth; // restart the highlight
      li.classList.add('degisti');
    }
    li.dataset.puan = main;
    li.dataset.sira = String(r.sira);
  }

  function showRanking(top, board) {
    const seen = new Set();
    const times = new Map();
    top.forEach((r, i) => {
      // Names shown as initials can repeat: each row is its name and which of that name it is.
      const n = (times.get(r.kadi) || 0) + 1;
      times.set(r.kadi, n);
      const key = r.kadi + '\u0000' + n;
      seen.add(key);
      let li = rows.get(key);
      if (!li) {
        li = makeRow(r.kadi);
        rows.set(key, li);
        li.style.setProperty('--i', String(i));
      }
      fillRow(li, r, i, board);
    });
    for (const [key, li] of rows) {
      if (!seen.has(key)) {
        rows.delete(key);
        li.classList.add('gidiyor');
        setTimeout(() => li.remove(), 700);
      }
    }
    list.style.setProperty('--n', String(top.length));
    document.getElementById('bos').hidden = top.length > 0;
    document.getElementById('bos').textContent = board.empty;
  }

  // The board to show now: the console's choice, or the next one every N seconds when it turns.
  function boardNow(v) {
    const d = v.gosterim || { tablo: 'toplam', saniye: 15 };
    if (d.tablo !== 'donen') return boards[d.tablo] ? d.tablo : 'toplam';
    if (Date.now() >= turnAt) {
      const next = turnAt === 0 ? 0 : (order.indexOf(shown) + 1) % order.length;
      turnAt = Date.now() + d.saniye * 1000;
      return order[next];
    }
    return shown;
  }

  function showBoard(v) {
    const name = boardNow(v);
    if (name !== shown) {
      // Another board: its rows come in fresh rather than sliding from the last board's places.
      for (const li of rows.values()) li.remove();
      rows.clear();
      shown = name;
    }
    const board = boards[name];
    const top = v.tablolar ? v.tablolar[name] : v.ilk;
    document.body.dataset.tablo = name;
    document.getElementById('tablo-adi').textContent = board.title(v);
    const heads = document.querySelectorAll('.baslik-satiri span');
    heads[2].textContent = board.heads[0];
    heads[3].textContent = board.heads[1];
    heads[4].textContent = board.heads[2];
    document.getElementById('tablo-notu').textContent = board.note + ' · ⊘ ödül dışı hesap (görevli, test)';
    const dots = document.getElementById('tablo-noktalari');
    const turning = v.gosterim && v.gosterim.tablo === 'donen';
    dots.hidden = !turning;
    dots.querySelectorAll('span').forEach((s) => s.classList.toggle('acik', s.dataset.tablo === name));
    showRanking(top || [], board);
  }

  // A prize moment's winners, as the server gives them for a while after it, with the tie-break it used.
  function showPrize(p) {
    const card = document.getElementById('kazananlar');
    card.hidden = !p;
    if (!p) return;
    document.getElementById('kazanan-baslik').textContent = p.baslik;
    document.getElementById('kazanan-kural').textContent = p.kural;
    document.getElementById('kazanan-listesi').replaceChildren(...p.kazananlar.map((w) => {
      const li = document.createElement('li');
      const name = document.createElement('span');
      name.className = 'metin';
      name.textContent = w.kadi;
      const score = document.createElement('span');
      score.className = 'puan';
      score.textContent = number.format(w.toplamPuan);
      const rank = document.createElement('span');
      rank.className = 'sira';
      rank.textContent = w.sira + '.';
      li.append(rank, name, score);
      return li;
    }));
  }

  function showView(v) {
    view = v;
    showBoard(v);
    showPrize(v.odul || null);
    document.getElementById('oyuncular').textContent = number.format(v.oyuncular);
    document.getElementById('kosular').textContent = number.format(v.bugunkuKosular);
    const d = v.duyuru;
    document.getElementById('duyuru-baslik').textContent = d ? d.baslik : 'Duyuru yok';
    document.getElementById('duyuru-metin').textContent = d ? d.aciklama : '';
    document.getElementById('duyuru-tarih').textContent = d ? d.tarih : '';
  }

  function connect() {
    const status = document.getElementById('baglanti');
    const events = new EventSource('/canli/olaylar');
    events.addEventListener('siralama', (e) => showView(JSON.parse(e.data)));
    // Turning needs no message from the server: the last view holds every board's top.
    setInterval(() => { if (view && view.gosterim && view.gosterim.tablo === 'donen' && Date.now() >= turnAt) showBoard(view); }, 250);
    events.onopen = () => { status.className = 'baglanti bagli'; status.title = 'Canlı'; };
    events.onerror = () => { status.className = 'baglanti kopuk'; status.title = 'Bağlantı bekleniyor'; };
  }

  async function lookUp(e) {
    e.preventDefault();
    const input = document.getElementById('ara-ad');
    const out = document.getElementById('ara-sonuc');
    const name = input.value.trim();
    if (!name) return;
    out.textContent = 'Aranıyor…';
    try {
      const res = await fetch('/canli/siralama?ilk=1&kadi=' + encodeURIComponent(name), { cache: 'no-store' });
      if (!res.ok) throw new Error(String(res.status));
      const body = await res.json();
      const p = body.oyuncu;
      const y = body.yerler;
      let text = p
        ? p.kadi + ': ' + number.format(p.sira) + '. sıradasın — ' + number.format(p.toplamPuan) + ' puan (rekor ' + number.format(p.puanRekoru) + ')'
        : '“' + name + '” adlı oyuncu bulunamadı.';
      if (p && y) {
        text += ' · En iyi koşu: ' + number.format(y.rekor) + '. · Bugün: ' +
          (y.bugun ? number.format(y.bugun) + '. (' + number.format(y.bugunPuan) + ' puan' + (y.bugunDogrulandi ? ' ✓' : '') + ')' : 'henüz koşu yok');
      }
      out.textContent = text;
    } catch (err) {
      out.textContent = 'Şu an aranamıyor, biraz sonra yeniden dene.';
    }
  }

  // The address phones can open: the server knows it (this machine's own address reaches no phone).
  async function showAddress() {
    const text = document.getElementById('adres');
    const qr = document.getElementById('qr');
    try {
      const res = await fetch('/canli/adres', { cache: 'no-store' });
      if (!res.ok) throw new Error(String(res.status));
      const address = (await res.json()).adres;
      if (address) {
        qr.src = '/canli/qr.svg';
        qr.hidden = false;
        text.textContent = address;
      } else {
        qr.hidden = true;
        text.textContent = 'Telefonlar için bu ekranın adresi ayarlanmadı.';
      }
    } catch (err) {
      setTimeout(showAddress, 5000);
    }
  }

  document.getElementById('ara-formu').addEventListener('submit', lookUp);
  showAddress();
  connect();
})();
