// The page's one socket to the host. Each text message is parsed once and handed by its type to the
// handlers registered for it; each binary message, by its kind (its first byte), likewise. It knows
// none of its handlers: each part of the page registers its own, as each of the host's parts keeps its own.

const RECONNECT_MS = 1000;
// The reason the host gives when it closes the socket because the app stopped.
const APP_STOPPED = 'the app stopped';

const handlers = new Map();
const binaryHandlers = new Map();
const opened = [];
const closed = [];
let socket = null;

// Whether the socket is open and what crossed it: text counted in characters, binary in bytes; the
// page's only binary messages out are what it lends the app (pictures, sound), and only those count as sent.
export const traffic = { open: false, received: 0, sent: 0 };

// `handler(message)` for every text message of that type.
export function on(type, handler) {
  add(handlers, type, handler);
}

// `handler(buffer)` for every binary message of that kind; the buffer is the handler's to keep or hand on.
export function onBinary(kind, handler) {
  add(binaryHandlers, kind, handler);
}

export function onOpen(handler) {
  opened.push(handler);
}

// `handler(appStopped)` when the socket closes: the host has forgotten what the page was asked for.
// Unless the app stopped, the page connects again.
export function onClose(handler) {
  closed.push(handler);
}

export function connect(address) {
  socket = new WebSocket(address);
  socket.binaryType = 'arraybuffer';
  socket.onopen = () => {
    traffic.open = true;
    for (const handler of opened) handler();
  };
  socket.onmessage = event => receive(event.data);
  socket.onclose = event => {
    traffic.open = false;
    const appStopped = event.reason === APP_STOPPED;
    for (const handler of closed) handler(appStopped);
    if (!appStopped) setTimeout(() => connect(address), RECONNECT_MS);
  };
}

// False when the socket is not open (the message is dropped).
export function send(message) {
  if (!socket || socket.readyState !== WebSocket.OPEN) return false;
  socket.send(JSON.stringify(message));
  return true;
}

// False when the socket is not open (the bytes are dropped).
export function sendBinary(bytes) {
  if (!socket || socket.readyState !== WebSocket.OPEN) return false;
  socket.send(bytes);
  traffic.sent += bytes.byteLength;
  return true;
}

// How much waits to leave the socket.
export function backlog() {
  return socket ? socket.bufferedAmount : 0;
}

function receive(data) {
  if (typeof data !== 'string') {
    traffic.received += data.byteLength;
    if (data.byteLength > 0) dispatch(binaryHandlers, new Uint8Array(data, 0, 1)[0], data);
    return;
  }
  traffic.received += data.length;
  let message;
  try { message = JSON.parse(data); } catch { return; }
  if (message && typeof message.type === 'string') dispatch(handlers, message.type, message);
}

function add(table, key, handler) {
  const list = table.get(key);
  if (list) list.push(handler); else table.set(key, [handler]);
}

// One handler's fault is logged and does not keep the message from the others.
function dispatch(table, key, message) {
  const list = table.get(key);
  if (!list) return;
  for (const handler of list) {
    try {
      handler(message);
    } catch (error) {
      console.error('cannot take a message of', key, error);
    }
  }
}
