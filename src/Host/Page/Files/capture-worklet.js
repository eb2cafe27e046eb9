// The browser's microphone for the app through the page's audio context, where the browser cannot
// hand a track's sound to a worker (microphone-worker.js): its blocks (microphone-blocks.js) posted
// to the page, which sends them to the host.
import { MicrophoneBlocks } from './microphone-blocks.js?token=__TOKEN__';

class CompanionCapture extends AudioWorkletProcessor {
  constructor(options) {
    super();
    this.blocks = new MicrophoneBlocks(sampleRate, options.processorOptions.rate, block => this.port.postMessage(block, [block.buffer]));
  }

  process(inputs) {
    const channels = inputs[0];
    if (channels && channels.length > 0) this.blocks.add(channels);
    return true;
  }
}

registerProcessor('companion-capture', CompanionCapture);
