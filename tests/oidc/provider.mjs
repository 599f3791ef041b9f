// A real OpenID Connect provider on loopback for the sign-in tests: one native test client with
// PKCE, the provider's own login and consent pages, any login name as the test user's subject.
//   node provider.mjs PORT [ID_TOKEN_SECONDS]
import Provider from 'oidc-provider';

const port = Number(process.argv[2] || 0);
const idTokenSeconds = Number(process.argv[3] || 300);
const issuer = `http://127.0.0.1:${port}`;

const native = (id) => ({
  client_id: id,
  application_type: 'native',
  token_endpoint_auth_method: 'none',
  grant_types: ['authorization_code'],
  response_types: ['code'],
  // a loopback redirect of a native client matches on any port
  redirect_uris: ['http://127.0.0.1/callback'],
});

const provider = new Provider(issuer, {
  clients: [native('dugout-test'), native('another-app')],
  pkce: { required: () => true },
  // the profile claims ride in the ID token, as a desktop app reads them there
  conformIdTokenClaims: false,
  features: { devInteractions: { enabled: true } },
  claims: { openid: ['sub'], email: ['email', 'email_verified'], profile: ['name'] },
  findAccount: async (ctx, id) => ({
    accountId: id,
    claims: async () => ({ sub: id, email: `${id}@oidc.test`, email_verified: true, name: `테스트 ${id}` }),
  }),
  ttl: { IdToken: idTokenSeconds, AccessToken: 300, AuthorizationCode: 60, Interaction: 600, Session: 600, Grant: 600 },
  cookies: { keys: ['test-cookie-key-made-at-start-' + process.pid + '-' + Date.now()] },
});
provider.proxy = false;
const server = provider.listen(port, '127.0.0.1', () => {
  console.log(`oidc test provider on ${issuer}`);
});
process.on('SIGTERM', () => server.close(() => process.exit(0)));
