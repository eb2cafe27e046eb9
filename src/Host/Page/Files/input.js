// The user's input for the app: pointers on the screen (Ctrl + wheel as a pinch), keys and typed or
// composed text through a hidden text box, and pastes. The page only sends them: the app hit tests
// and edits.

import { send as sendMessage, on, onOpen } from './channel.js?token=__TOKEN__';
import { canvas, view } from './screen.js?token=__TOKEN__';
import { inRobotPanel } from './robot-panel.js?token=__TOKEN__';

const keys = document.getElementById('keys');
const pressed = new Set();
// While an input method composes in the text box.
let composing = false;

// When the last press ended, for tests that time a tap to the screen it changed.
export let lastUpSentAt = 0;

// The input messages sent on this socket, and what the host said of them: how many the app has taken,
// and the first of its frames that shows what they did. An input is done with once both are in and
// the page has drawn that frame, for tests that wait for a tap to be taken.
export const inputs = { sent: 0, handled: 0, seq: 0 };
onOpen(() => Object.assign(inputs, { sent: 0, handled: 0, seq: 0 }));
on('handled', message => {
  inputs.handled = message.inputs;
  inputs.seq = message.seq;
});

// Input goes to the host counted; the page's other messages need no answer.
function send(message) {
  if (sendMessage(message)) inputs.sent++;
}

function toScreen(event) {
  return {
    x: (event.clientX - view.left) / view.scale,
    y: (event.clientY - view.top) / view.scale,
  };
}

function sendPointer(event, phase) {
  const p = toScreen(event);
  send({ type: 'pointer', id: event.pointerId, phase, x: p.x, y: p.y });
  if (phase === 'up' || phase === 'cancel') lastUpSentAt = performance.now();
}

canvas.addEventListener('pointerdown', event => {
  event.preventDefault();
  if (pressed.has(event.pointerId)) return;
  pressed.add(event.pointerId);
  try { canvas.setPointerCapture(event.pointerId); } catch { /* the pointer is already gone */ }
  sendPointer(event, 'down');
});

canvas.addEventListener('pointermove', event => {
  if (!pressed.has(event.pointerId)) return;
  const moves = event.getCoalescedEvents ? event.getCoalescedEvents() : [];
  sendPointer(moves.length ? moves[moves.length - 1] : event, 'move');
});

function release(event, phase) {
  if (!pressed.delete(event.pointerId)) return;
  sendPointer(event, phase);
  // Within the gesture, so a phone shows its keyboard for a field; the next drawing lets the focus go
  // again where no field takes text (placeKeys, below).
  keys.focus({ preventScroll: true });
}

canvas.addEventListener('pointerup', event => release(event, 'up'));
// Taken away by the browser (a gesture, a lost capture): the press ends without a click.
canvas.addEventListener('pointercancel', event => release(event, 'cancel'));
canvas.addEventListener('contextmenu', event => event.preventDefault());

// Ctrl + wheel: a two-finger pinch about the cursor, for screens that zoom with two fingers. The
// fingers go down first and move in later messages, so the app sees a new pair before it moves.
const PINCH_IDS = [1000001, 1000002];
const pinch = { active: false, x: 0, y: 0, distance: 200, timer: 0 };

function sendPinch(phase) {
  const half = pinch.distance / 2;
  send({ type: 'pointer', id: PINCH_IDS[0], phase, x: pinch.x - half, y: pinch.y });
  send({ type: 'pointer', id: PINCH_IDS[1], phase, x: pinch.x + half, y: pinch.y });
}

canvas.addEventListener('wheel', event => {
  if (!event.ctrlKey) return;
  event.preventDefault();
  if (!pinch.active) {
    const p = toScreen(event);
    Object.assign(pinch, { active: true, x: p.x, y: p.y, distance: 200 });
    sendPinch('down');
  } else {
    pinch.distance = Math.min(4000, Math.max(20, pinch.distance * Math.exp(-event.deltaY * 0.002)));
    sendPinch('move');
  }
  clearTimeout(pinch.timer);
  pinch.timer = setTimeout(() => { sendPinch('up'); pinch.active = false; }, 250);
}, { passive: false });

// Keyboard: everything typed (and composed by an input method) goes as text; the editing keys go
// as keys instead, and the other keys the app knows go as keys besides their text. Ctrl+A selects
// the focused field's text in the app; Ctrl+V pastes (below).
const EDIT_KEYS = {
  Backspace: 'Backspace', Enter: 'Enter', Escape: 'Escape',
  Home: 'Home', End: 'End', ArrowLeft: 'Left', ArrowRight: 'Right',
};
const TEXT_KEYS = { ' ': 'Space', a: 'A', A: 'A' };

keys.addEventListener('keydown', takeKey);

function takeKey(event) {
  if (event.isComposing || event.keyCode === 229) return;
  if ((event.ctrlKey || event.metaKey) && !event.altKey && (event.key === 'a' || event.key === 'A')) {
    event.preventDefault();
    send({ type: 'key', key: 'SelectAll' });
    return;
  }
  if (event.ctrlKey || event.metaKey || event.altKey) return;
  const edit = EDIT_KEYS[event.key];
  if (edit) {
    event.preventDefault();
    send({ type: 'key', key: edit });
    return;
  }
  const key = TEXT_KEYS[event.key];
  if (key) send({ type: 'key', key });
}

function flushText() {
  const text = keys.value;
  keys.value = '';
  if (text) send({ type: 'text', text });
}

keys.addEventListener('input', event => {
  if (event.isComposing) return;
  flushText();
});
keys.addEventListener('compositionstart', () => { composing = true; });
keys.addEventListener('compositionend', event => {
  composing = false;
  flushText();
});

// Ctrl+V: the page's clipboard goes to the focused field as a paste, a message of its own, so that
// a line break in it does not end the edit as a typed one would.
function pasteFromClipboard(event) {
  event.preventDefault();
  const text = event.clipboardData ? event.clipboardData.getData('text/plain') : '';
  if (text) send({ type: 'paste', text });
}
document.addEventListener('paste', pasteFromClipboard);

// A key pressed where the text box does not hold the focus gives it the focus, so what it types goes
// there. Where nothing held the focus (the box lets it go while no field takes text, below), the key
// itself is taken as the box takes it.
window.addEventListener('keydown', event => {
  const held = document.activeElement;
  if (held === keys || inRobotPanel(held)) return;
  const fromNothing = !held || held === document.body;
  if (!fromNothing && (event.ctrlKey || event.metaKey || event.altKey)) return;
  keys.focus({ preventScroll: true });
  if (fromNothing) takeKey(event);
}, true);

// The tab the user looks at is the one they work in, though one switched to with the keyboard has had
// no input yet: the host hears when the browser shows or hides this page, and, on connecting, that it
// is hidden (opened behind another tab).
function sendVisibility() {
  sendMessage({ type: 'visibility', visible: document.visibilityState === 'visible' });
}
document.addEventListener('visibilitychange', sendVisibility);
onOpen(() => {
  if (document.visibilityState !== 'visible') sendVisibility();
});

// The text box follows the focused field, so an input method's candidates appear beside it. While
// no field takes text it lets the focus go: a focused box's caret blinks, and the browser draws the
// page twice a second for it though nothing changes.
export function placeKeys(focused) {
  const held = document.activeElement;
  if (!focused) {
    if (held === keys && !composing) keys.blur();
    return;
  }
  if (!held || held === document.body) keys.focus({ preventScroll: true });
  keys.style.left = `${view.left + focused.x * view.scale}px`;
  keys.style.top = `${view.top + (focused.y + focused.height) * view.scale}px`;
}
