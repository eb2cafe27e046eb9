// The app's mixed sound, sent by the host in binary messages and played by an AudioWorklet
// (sound-worklet.js). Its audio context is the page's one: the microphone runs through it too.
// The context runs only while something sounds or listens: half a second after the last sound it rests
// (suspended, so the browser's audio thread stops), and it wakes as a sound comes, as the user taps
// or types (which often brings one) and while the microphone is lent. The host sends nothing while
// all is silent, so resting loses nothing; the worklet keeps what comes while it wakes.

import { onBinary } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { keepBand } from './screen.js?token=__TOKEN__';

// Binary messages start with their kind: 1 is the app's sound (see the host's SoundMessages).
const BINARY_SOUND = 1;
const SOUND_HEADER = 12;
// How long the page waits for the browser to allow sound before it asks for a tap.
const SOUND_GRACE_MS = 300;
// How long after the last sound the context rests: longer than the host's gaps between blocks.
const REST_MS = 500;

const soundMark = document.getElementById('sound-mark');
// `on`: the browser lets the page's sound play (resting or not); `resting`: the page suspended the
// context itself; `waking`: the page asked it to resume; `heardAt`: when the last sound came.
const sound = { on: false, markShown: false, context: null, node: null, blocks: 0, peak: 0, dropped: 0, resting: false, waking: false, heardAt: 0, restTimer: 0 };
const listeners = [];
// Who needs the context running though nothing sounds (the microphone).
const keepers = new Set();

// The browser allows sound after a gesture (or by its own policy): the sound starts suspended and
// the page's first tap or key lets it run. Sound that plays meanwhile is heard from where it is.
export function startSound() {
  let context;
  try {
    context = new AudioContext({ sampleRate: 48000, latencyHint: 'interactive' });
  } catch (error) {
    console.error('no sound:', error);
    return;
  }
  sound.context = context;
  context.onstatechange = soundChanged;
  context.audioWorklet.addModule(withToken('/sound-worklet.js')).then(() => {
    const node = new AudioWorkletNode(context, 'companion-sound', { numberOfInputs: 0, outputChannelCount: [2] });
    node.port.onmessage = event => {
      sound.blocks = event.data.blocks;
      sound.peak = event.data.peak;
      sound.dropped = event.data.dropped;
    };
    node.connect(context.destination);
    sound.node = node;
  }, error => console.error('no sound:', error));
  setTimeout(() => {
    if (!sound.on) {
      sound.markShown = true;
      soundMark.classList.add('shown');
      keepBand('sound', true);
    }
  }, SOUND_GRACE_MS);
  soundChanged();
  restLater();
}

export function soundIsOn() {
  return sound.on;
}

// `listener(on)` each time the browser lets the page's sound play or stops it.
export function onSoundChange(listener) {
  listeners.push(listener);
}

// The page's audio context; null where the browser has none.
export function soundContext() {
  return sound.context;
}

// Lets the sound run, where the browser allows it now; it rests again after a while of silence.
export function turnSoundOn() {
  const context = sound.context;
  if (!context) return;
  // A rest asked for may not have suspended the context yet (a busy browser takes its time): it is
  // resumed all the same, and stays on meanwhile, so no block coming as it settles is turned away.
  const wasResting = sound.resting;
  sound.resting = false;
  restLater();
  if (context.state === 'running' && !wasResting) return;
  sound.waking = true;
  // A rest that came due while it woke let it be: it is asked again from here.
  const woken = () => {
    sound.waking = false;
    soundChanged();
    restLater();
  };
  context.resume().then(woken, woken);
}

// The context is kept running while anyone keeps it (the microphone), sound or not.
export function keepSoundRunning(who, kept) {
  if (kept) {
    keepers.add(who);
    turnSoundOn();
  } else {
    keepers.delete(who);
    restLater();
  }
}

// For tests: whether sound is on, whether its context runs (or rests), the blocks played, the frames
// of sound dropped to catch up, and the peak level of the last second.
export function report() {
  const running = !!sound.context && sound.context.state === 'running';
  return { on: sound.on, running, blocks: sound.blocks, dropped: sound.dropped, peak: sound.peak };
}

// The context rests once a while has passed without sound, none keeping it.
function restLater(wait = REST_MS) {
  if (sound.restTimer) return;
  sound.restTimer = setTimeout(() => {
    sound.restTimer = 0;
    const context = sound.context;
    if (!context || !sound.on || keepers.size > 0 || context.state !== 'running') return;
    const quiet = performance.now() - sound.heardAt;
    if (quiet < REST_MS) {
      restLater(REST_MS - quiet);
      return;
    }
    sound.resting = true;
    context.suspend().catch(() => {});
  }, wait);
}

function soundChanged() {
  // A context the page let rest is still one the browser lets play.
  const running = !!sound.context && sound.context.state === 'running';
  const on = running || (sound.on && (sound.resting || sound.waking));
  if (on === sound.on) return;
  sound.on = on;
  if (on) restLater();
  for (const listener of listeners) listener(on);
  if (on && sound.markShown) {
    sound.markShown = false;
    soundMark.classList.remove('shown');
    keepBand('sound', false);
  }
}

window.addEventListener('pointerdown', turnSoundOn, true);
window.addEventListener('keydown', turnSoundOn, true);

onBinary(BINARY_SOUND, buffer => {
  // Until sound is on nothing is kept: it is heard from where it is once on.
  if (!sound.on || !sound.node || buffer.byteLength < SOUND_HEADER) return;
  sound.heardAt = performance.now();
  if (sound.resting) turnSoundOn();
  const channels = new DataView(buffer).getUint8(1) || 1;
  const pcm = new Int16Array(buffer, SOUND_HEADER, (buffer.byteLength - SOUND_HEADER) >> 1);
  sound.node.port.postMessage({ channels, pcm }, [buffer]);
});
