// Plays the user's browser for the sign-in tests: opens the provider's page, signs in as the test
// user on the provider's own login page, consents, and follows the redirect back to the app.
//   node browser.mjs URL        (login name: $DUGOUT_TEST_OIDC_LOGIN, default "tester")
const start = process.argv[2];
const login = process.env.DUGOUT_TEST_OIDC_LOGIN || 'tester';
const jar = new Map();

function remember(res) {
  for (const c of res.headers.getSetCookie?.() ?? []) {
    const [pair] = c.split(';');
    const i = pair.indexOf('=');
    jar.set(pair.slice(0, i), pair.slice(i + 1));
  }
}

async function go(url, form) {
  const headers = { cookie: [...jar].map(([k, v]) => `${k}=${v}`).join('; ') };
  const init = { redirect: 'manual', headers };
  if (form) {
    init.method = 'POST';
    init.body = new URLSearchParams(form).toString();
    headers['content-type'] = 'application/x-www-form-urlencoded';
  }
  const res = await fetch(url, init);
  remember(res);
  return res;
}

let url = start;
let res = await go(url);
for (let step = 0; step < 20; step++) {
  if (res.status >= 300 && res.status < 400) {
    url = new URL(res.headers.get('location'), url).href;
    // back at the app's loopback address: hand it the answer and stop
    if (!url.startsWith(new URL(start).origin)) { await fetch(url); process.exit(0); }
    res = await go(url);
    continue;
  }
  const html = await res.text();
  const form = html.match(/<form[^>]*action="([^"]+)"[^>]*>([\s\S]*?)<\/form>/);
  if (!form) { console.error('no form on the page'); process.exit(1); }
  const data = {};
  for (const input of form[2].match(/<input[^>]*>/g) ?? []) {
    const name = input.match(/name="([^"]+)"/);
    const value = input.match(/value="([^"]*)"/);
    if (name) data[name[1]] = value ? value[1] : '';
  }
  if ('login' in data) { data.login = login; data.password = 'test-password'; }
  url = new URL(form[1], url).href;
  res = await go(url, data);
}
console.error('the sign-in did not come back to the app');
process.exit(1);
