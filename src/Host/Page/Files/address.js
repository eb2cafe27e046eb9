// The host answers only what carries the page's access token, so every address the page asks of it
// carries the token the page's own address came with.

const token = new URLSearchParams(location.search).get('token') || '';

export function withToken(path) {
  return `${path}?token=${encodeURIComponent(token)}`;
}
