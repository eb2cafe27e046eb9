// The user's microphone, lent to the app while it listens: its sound at the rate the app asks, as
// 16-bit mono samples in binary messages (see lending.js for the messages). The track's sound is
// taken on a worker (microphone-worker.js) where the browser hands a track's sound to one, so the
// page's audio context may rest meanwhile; elsewhere it runs through that context (a capture
// worklet, capture-worklet.js, beside the player), so the gesture that lets the page play lets it
// hear too.

import { on, onClose, sendBinary } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { ANSWER, SOURCE_OF_ANSWER, answerHeader, answerOf, askMedia, stopTracks } from './lending.js?token=__TOKEN__';
import { soundContext, keepSoundRunning } from './sound.js?token=__TOKEN__';

const BINARY_MICROPHONE = 3;
const MICROPHONE_HEADER = 12;

// `source`: 'off', 'asking', 'microphone' while sending, or why not ('refused', 'none', 'failed').
// `turn` counts the starts and stops, so what an earlier start still brings is dropped.
// `taking` says where its sound is taken: 'worker', 'page' (the audio context), or '' while it is not.
const microphone = { source: 'off', blocks: 0, turn: 0, stream: null, taking: '', input: null, node: null, silent: null };
let captureModule = null;
// The worker that takes the track's sound, made at the first start; null once it cannot.
let worker;

on('microphone', message => {
  if (message.on) startMicrophone(message); else stopMicrophone();
});
// The socket went: the host has forgotten what it asked.
onClose(stopMicrophone);

// For tests: what the microphone does, where it takes its sound, and how many blocks of sound it sent.
export function report() {
  return { source: microphone.source, taking: microphone.taking, blocks: microphone.blocks };
}

async function startMicrophone(m) {
  stopMicrophone();
  const turn = microphone.turn;
  const start = m.start >>> 0;
  const rate = m.rate | 0;
  if (rate < 1000 || rate > 48000) {
    microphoneAnswer(start, ANSWER.failed);
    return;
  }
  microphone.source = 'asking';
  microphone.blocks = 0;
  // The browser may ask the user first, who takes as long as they like: the host waits meanwhile.
  sendBinary(answerHeader(BINARY_MICROPHONE, ANSWER.asking, start, MICROPHONE_HEADER).bytes);
  const onWorker = typeof MediaStreamTrackProcessor === 'function' && startWorker();
  const context = soundContext();
  let stream = null;
  try {
    if (!onWorker && !context) throw new DOMException('no sound context', 'NotSupportedError');
    stream = await askMedia({ audio: { channelCount: 1, echoCancellation: false, noiseSuppression: false, autoGainControl: false }, video: false });
    if (!(onWorker && listenOnWorker(turn, stream, rate))) {
      if (!context) throw new DOMException('no sound context', 'NotSupportedError');
      captureModule = captureModule || context.audioWorklet.addModule(withToken('/capture-worklet.js'));
      await captureModule;
    }
  } catch (error) {
    if (microphone.taking === 'worker') worker.postMessage({ type: 'stop' });
    stopTracks(stream);
    if (microphone.turn === turn) microphoneAnswer(start, stream ? ANSWER.failed : answerOf(error));
    return;
  }
  if (microphone.turn !== turn) {
    stopTracks(stream);
    return;
  }
  microphone.start = start;
  microphone.rate = rate;
  if (microphone.taking !== 'worker') listenOnPage(turn, context, stream, rate);
  for (const track of stream.getAudioTracks()) {
    track.onended = () => {
      if (microphone.turn !== turn) return;
      stopMicrophone();
      microphoneAnswer(start, ANSWER.failed);
    };
  }
  Object.assign(microphone, { source: 'microphone', stream });
}

// A block of samples to the host.
function sendBlock(pcm) {
  const { bytes, view } = answerHeader(BINARY_MICROPHONE, ANSWER.data, microphone.start, MICROPHONE_HEADER + pcm.byteLength);
  view.setUint32(8, microphone.rate, true);
  bytes.set(new Uint8Array(pcm.buffer, pcm.byteOffset, pcm.byteLength), MICROPHONE_HEADER);
  if (sendBinary(bytes)) microphone.blocks++;
}

// ---- on the worker: the track's sound as the microphone gives it --------------------------------

// False where the browser cannot hand the track's sound over.
function listenOnWorker(turn, stream, rate) {
  const [track] = stream.getAudioTracks();
  if (!track) return false;
  try {
    const sound = new MediaStreamTrackProcessor({ track }).readable;
    worker.postMessage({ type: 'listen', turn, sound, rate }, [sound]);
  } catch (error) {
    console.error('the microphone\'s sound stays on the page', error);
    return false;
  }
  microphone.taking = 'worker';
  return true;
}

function startWorker() {
  if (worker === undefined) worker = newWorker();
  return worker !== null;
}

function newWorker() {
  if (typeof Worker === 'undefined') return null;
  try {
    const w = new Worker(withToken('/microphone-worker.js'), { type: 'module' });
    w.onmessage = event => {
      const m = event.data;
      if (m.turn !== microphone.turn || microphone.source !== 'microphone') return;
      if (m.type === 'block') sendBlock(m.pcm);
      else if (m.type === 'ended') {
        stopMicrophone();
        microphoneAnswer(microphone.start, ANSWER.failed);
      }
    };
    w.onerror = () => {
      worker = null;
      // The sound taken there is heard no more: the app is told, as when the track ends.
      if (microphone.taking === 'worker' && microphone.source === 'microphone') {
        const start = microphone.start;
        stopMicrophone();
        microphoneAnswer(start, ANSWER.failed);
      }
    };
    return w;
  } catch {
    return null;
  }
}

// ---- on the page: through the audio context ----------------------------------------------------

function listenOnPage(turn, context, stream, rate) {
  const input = context.createMediaStreamSource(stream);
  const node = new AudioWorkletNode(context, 'companion-capture', { numberOfInputs: 1, numberOfOutputs: 1, outputChannelCount: [1], processorOptions: { rate } });
  // A node is run only on a way to the speakers: the capture's way there is silent.
  const silent = context.createGain();
  silent.gain.value = 0;
  input.connect(node);
  node.connect(silent);
  silent.connect(context.destination);
  node.port.onmessage = event => {
    if (microphone.turn === turn) sendBlock(event.data);
  };
  Object.assign(microphone, { taking: 'page', input, node, silent });
  keepSoundRunning('microphone', true);
}

function microphoneAnswer(start, what) {
  microphone.source = SOURCE_OF_ANSWER[what];
  sendBinary(answerHeader(BINARY_MICROPHONE, what, start, MICROPHONE_HEADER).bytes);
}

function stopMicrophone() {
  microphone.turn++;
  if (microphone.taking === 'worker' && worker) worker.postMessage({ type: 'stop' });
  if (microphone.node) {
    microphone.node.port.onmessage = null;
    microphone.node.disconnect();
  }
  if (microphone.input) microphone.input.disconnect();
  if (microphone.silent) microphone.silent.disconnect();
  stopTracks(microphone.stream);
  if (microphone.node) keepSoundRunning('microphone', false);
  Object.assign(microphone, { stream: null, taking: '', input: null, node: null, silent: null });
  if (microphone.source === 'microphone' || microphone.source === 'asking') microphone.source = 'off';
}
