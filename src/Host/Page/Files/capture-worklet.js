// The browser's microphone for the app: its sound mixed to mono, brought to the rate the app asks
// (each output sample the mean of the input samples it stands for, which keeps what lies above the
// new rate's half out; a higher rate holds each sample) and posted to the page in blocks of 50 ms of
// 16-bit samples, which the page sends to the host.
class CompanionCapture extends AudioWorkletProcessor {
  constructor(options) {
    super();
    const rate = options.processorOptions.rate;
    this.step = sampleRate / rate; // input samples per output sample
    this.block = new Int16Array(Math.max(1, Math.round(rate / 20)));
    this.filled = 0;
    this.along = 0; // input samples into the output sample being made
    this.sum = 0;
    this.count = 0;
    this.last = 0;
  }

  process(inputs) {
    const channels = inputs[0];
    if (!channels || channels.length === 0) return true;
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
    return true;
  }

  emit(value) {
    const v = Math.max(-1, Math.min(1, value));
    this.block[this.filled++] = Math.round(v * 32767);
    if (this.filled < this.block.length) return;
    const full = this.block;
    this.block = new Int16Array(full.length);
    this.filled = 0;
    this.port.postMessage(full, [full.buffer]);
  }
}

registerProcessor('companion-capture', CompanionCapture);
