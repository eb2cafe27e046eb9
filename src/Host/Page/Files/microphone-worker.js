// The browser's microphone for the app off the page's thread and without its audio context (see
// microphone.js): 'listen' hands it the track's sound (a readable stream of AudioData) and the rate
// the app asks; each block of 50 ms (microphone-blocks.js) is posted back {type: 'block', turn, pcm}.
// 'stop' ends it; so does the stream's end, answered {type: 'ended', turn}.
import { MicrophoneBlocks } from './microphone-blocks.js?token=__TOKEN__';

let listening = null;

onmessage = event => {
  const m = event.data;
  if (m.type === 'listen') listen(m);
  else if (m.type === 'stop') stop();
};

async function listen(m) {
  stop();
  const l = listening = { turn: m.turn, reader: m.sound.getReader(), blocks: null, planes: [] };
  try {
    for (;;) {
      const { value: data, done } = await l.reader.read();
      if (done) break;
      try {
        if (listening === l) take(l, data, m.rate);
      } finally {
        data.close();
      }
    }
  } catch (error) {
    if (listening === l) console.error('the microphone\'s sound ended', error);
  }
  if (listening === l) postMessage({ type: 'ended', turn: l.turn });
}

function take(l, data, rate) {
  if (!l.blocks) l.blocks = new MicrophoneBlocks(data.sampleRate, rate, pcm => postMessage({ type: 'block', turn: l.turn, pcm }, [pcm.buffer]));
  const frames = data.numberOfFrames;
  const channels = Math.max(1, data.numberOfChannels);
  if (l.planes.length !== channels || l.planes[0].length !== frames) l.planes = Array.from({ length: channels }, () => new Float32Array(frames));
  for (let c = 0; c < channels; c++) data.copyTo(l.planes[c], { planeIndex: c, format: 'f32-planar' });
  l.blocks.add(l.planes);
}

function stop() {
  if (!listening) return;
  listening.reader.cancel().catch(() => {});
  listening = null;
}
