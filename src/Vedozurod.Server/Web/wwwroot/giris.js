'use strict';
document.getElementById('giris-formu').addEventListener('submit', async (e) => {
  // Without this the browser would submit the form itself and leave the page before the fetch
  // answers.
  e.preventDefault();
  const error = document.getElementById('hata');
  error.textContent = '';
  try {
    const res = await fetch('/yonetim/api/giris', {
      method: 'POST',
      headers: { 'Content-Type': 'application/json' },
      body: JSON.stringify({ ad: document.getElementById('ad').value, parola: document.getElementById('parola').value }),
    });
    if (res.ok) {
      location.href = '/yonetim';
      return;
    }
    error.textContent = res.status === 429
      ? 'Çok fazla deneme yapıldı; bir dakika sonra yeniden deneyin.'
      : 'Kullanıcı adı veya parola yanlış.';
  } catch (err) {
    // fetch rejects when no reply arrives, not on an error status; those are told apart above.
    error.textContent = 'Sunucuya ulaşılamadı.';
  }
});
