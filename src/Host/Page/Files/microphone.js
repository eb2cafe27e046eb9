// The user's microphone, lent to the app while it listens: its sound at the rate the app asks, as
// 16-bit mono samples in binary messages (see lending.js for the messages). It runs through the
// sound's context (a capture worklet, capture-worklet.js, beside the player), so the gesture that
// lets the page play lets it hear too.

import { on, onClose, sendBinary } from './channel.js?token=__TOKEN__';
import { withToken } from './address.js?token=__TOKEN__';
import { ANSWER, SOURCE_OF_ANSWER, answerHeader, answerOf, askMedia, stopTracks } from './lending.js?token=__TOKEN__';
import { soundContext, keepSoundRunning } from './sound.js?token=__TOKEN__';

const BINARY_MICROPHONE = 3;
const MICROPHONE_HEADER = 12;

// `source`: 'off', 'asking', 'microphone' while sending, or why not ('refused', 'none', 'failed').
// `turn` counts the starts and stops, so what an earlier start still brings is dropped.
const microphone = { source: 'off', blocks: 0, turn: 0, stream: null, input: null, node: null, silent: null };
let captureModule = null;

on('microphone', message => {
  if (message.on) startMicrophone(message); else stopMicrophone();
});
// The socket went: the host has forgotten what it asked.
onClose(stopMicrophone);

// For tests: what the microphone does, and how many blocks of sound it sent.
export function report() {
  return { source: microphone.source, blocks: microphone.blocks };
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
  const context = soundContext();
  let stream = null;
  try {
    if (!context) throw new DOMException('no sound context', 'NotSupportedError');
    stream = await askMedia({ audio: { channelCount: 1, echoCancellation: false, noiseSuppression: false, autoGainControl: false }, video: false });
    captureModule = captureModule || context.audioWorklet.addModule(withToken('/capture-worklet.js'));
    await captureModule;
  } catch (error) {
    stopTracks(stream);
    if (microphone.turn === turn) microphoneAnswer(start, stream ? ANSWER.failed : answerOf(error));
    return;
  }
  if (microphone.turn !== turn) {
    stopTracks(stream);
    return;
  }
  const input = context.createMediaStreamSource(stream);
  const node = new AudioWorkletNode(context, 'companion-capture', { numberOfInputs: 1, numberOfOutputs: 1, outputChannelCount: [1], processorOptions: { rate } });
  // A node is run only on a way to the speakers: the capture's way there is silent.
  const silent = context.createGain();
  silent.gain.value = 0;
  input.connect(node);
  node.connect(silent);
  silent.connect(context.destination);
  node.port.onmessage = event => {
    if (microphone.turn !== turn) return;
    const pcm = event.data;
    const { bytes, view } = answerHeader(BINARY_MICROPHONE, ANSWER.data, start, MICROPHONE_HEADER + pcm.byteLength);
    view.setUint32(8, rate, true);
    bytes.set(new Uint8Array(pcm.buffer, pcm.byteOffset, pcm.byteLength), MICROPHONE_HEADER);
    if (sendBinary(bytes)) microphone.blocks++;
  };
  for (const track of stream.getAudioTracks()) {
    track.onended = () => {
      if (microphone.turn !== turn) return;
      stopMicrophone();
      microphoneAnswer(start, ANSWER.failed);
    };
  }
  Object.assign(microphone, { source: 'microphone', stream, input, node, silent });
  keepSoundRunning('microphone', true);
}

function microphoneAnswer(start, what) {
  microphone.source = SOURCE_OF_ANSWER[what];
  sendBinary(answerHeader(BINARY_MICROPHONE, what, start, MICROPHONE_HEADER).bytes);
}

function stopMicrophone() {
  microphone.turn++;
  if (microphone.node) {
    microphone.node.port.onmessage = null;
    microphone.node.disconnect();
  }
  if (microphone.input) microphone.input.disconnect();
  if (microphone.silent) microphone.silent.disconnect();
  stopTracks(microphone.stream);
  if (microphone.node) keepSoundRunning('microphone', false);
  Object.assign(microphone, { stream: null, input: null, node: null, silent: null });
  if (microphone.source === 'microphone' || microphone.source === 'asking') microphone.source = 'off';
}
