// The microphone's sound as the app takes it: mixed to mono, brought to the rate the app asks (each
// output sample the mean of the input samples it stands for, which keeps what lies above the new
// rate's half out; a higher rate holds each sample) and handed on in blocks of 50 ms of 16-bit
// samples. The capture worklet and the microphone's worker both make them so.
export class MicrophoneBlocks {
  // `inputRate` and `rate` in samples a second; `full(block)` takes each block (an Int16Array, its own).
  constructor(inputRate, rate, full) {
    this.step = inputRate / rate; // input samples per output sample
    this.block = new Int16Array(Math.max(1, Math.round(rate / 20)));
    this.full = full;
    this.filled = 0;
    this.along = 0; // input samples into the output sample being made
    this.sum = 0;
    this.count = 0;
    this.last = 0;
  }

  // `channels`: one Float32Array of samples for each channel, alike in length.
  add(channels) {
    const frames = channels[0].length;
    for (let i = 0; i < frames; i++) {
      let x = 0;
      for (let c = 0; c < channels.length; c++) x += channels[c][i];
      this.sum += x / channels.length;
      this.count++;
      this.along++;
      while (this.along >= this.step) {
        if (this.count > 0) this.last = this.sum / this.count;
        this.emit(this.last);
        this.sum = 0;
        this.count = 0;
        this.along -= this.step;
      }
    }
  }

  emit(value) {
    const v = Math.max(-1, Math.min(1, value));
    this.block[this.filled++] = Math.round(v * 32767);
    if (this.filled < this.block.length) return;
    const full = this.block;
    this.block = new Int16Array(full.length);
    this.filled = 0;
    this.full(full);
  }
}
