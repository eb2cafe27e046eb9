// The app's mixed sound, sent by the host in binary messages and played by an AudioWorklet
// (sound-worklet.js). Its audio context is the page's one: the microphone runs through it too.

import { onBinary } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { keepBand } from './screen.js?token=__TOKEN__';

// Binary messages start with their kind: 1 is the app's sound (see the host's PageBinary).
const BINARY_SOUND = 1;
const SOUND_HEADER = 12;
// How long the page waits for the browser to allow sound before it asks for a tap.
const SOUND_GRACE_MS = 300;

const soundMark = document.getElementById('sound-mark');
const sound = { on: false, markShown: false, context: null, node: null, blocks: 0, peak: 0 };
const listeners = [];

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

// Lets the sound run, where the browser allows it now.
export function turnSoundOn() {
  const context = sound.context;
  if (!context || context.state === 'running') return;
  context.resume().then(soundChanged, () => {});
}

// For tests: whether sound is on, the blocks played and the peak level of the last second.
export function report() {
  return { on: sound.on, blocks: sound.blocks, peak: sound.peak };
}

function soundChanged() {
  const on = !!sound.context && sound.context.state === 'running';
  if (on === sound.on) return;
  sound.on = on;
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
  const channels = new DataView(buffer).getUint8(1) || 1;
  const pcm = new Int16Array(buffer, SOUND_HEADER, (buffer.byteLength - SOUND_HEADER) >> 1);
  sound.node.port.postMessage({ channels, pcm }, [buffer]);
});
