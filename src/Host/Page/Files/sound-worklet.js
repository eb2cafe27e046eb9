// The app's sound in the page: the host's PCM blocks, kept in a jitter buffer of at most 100 ms and
// played as they come. After running dry it waits for 40 ms of sound before it plays on, so the
// blocks' uneven arrival is not heard, but no longer than 40 ms: a sound shorter than that (a click, a
// tune's end come late) plays as it is, not held until the next. While it plays, beyond 100 ms the
// oldest sound goes, so it never lags. Before it plays (the context waking from its rest, say) it keeps
// all that comes, up to its ring, so a sound is heard from its start. Every 100 ms, and as it runs dry,
// it tells the page how many blocks it played, the frames it dropped and the peak of the last second.
class CompanionSound extends AudioWorkletProcessor {
  constructor() {
    super();
    this.size = 1 << 14; // frames held, a power of two above the most kept
    this.left = new Float32Array(this.size);
    this.right = new Float32Array(this.size);
    this.read = 0; // frames, counted from the start
    this.write = 0;
    this.most = Math.round(sampleRate * 0.1);
    this.enough = Math.round(sampleRate * 0.04);
    this.playing = false;
    this.waited = 0; // frames of time the sound held has waited to play
    this.ends = []; // where each block waiting ends
    this.blocks = 0;
    this.dropped = 0;
    this.peaks = new Float32Array(10);
    this.slot = 0;
    this.slotFrames = 0;
    this.port.onmessage = event => this.take(event.data);
  }

  take({ channels, pcm }) {
    const frames = Math.floor(pcm.length / channels);
    const mask = this.size - 1;
    for (let i = 0; i < frames; i++) {
      const at = (this.write + i) & mask;
      const l = pcm[i * channels] / 32768;
      this.left[at] = l;
      this.right[at] = channels > 1 ? pcm[i * channels + 1] / 32768 : l;
    }
    this.write += frames;
    this.ends.push(this.write);
    const most = this.playing ? this.most : this.size;
    if (this.write - this.read > most) {
      this.dropped += this.write - most - this.read;
      this.read = this.write - most;
      while (this.ends.length && this.ends[0] <= this.read) this.ends.shift();
    }
  }

  process(inputs, outputs) {
    const out = outputs[0];
    const left = out[0];
    const right = out[1] || out[0];
    const mask = this.size - 1;
    if (!this.playing && this.write > this.read) {
      this.waited += left.length;
      if (this.write - this.read >= this.enough || this.waited >= this.enough) {
        this.playing = true;
        this.waited = 0;
      }
    }
    const wasPlaying = this.playing;
    let peak = 0;
    for (let i = 0; i < left.length; i++) {
      if (this.playing && this.read < this.write) {
        const at = this.read & mask;
        left[i] = this.left[at];
        right[i] = this.right[at];
        this.read++;
        peak = Math.max(peak, Math.abs(left[i]), Math.abs(right[i]));
      } else {
        left[i] = 0;
        right[i] = 0;
        this.playing = false;
      }
    }
    while (this.ends.length && this.ends[0] <= this.read) {
      this.ends.shift();
      this.blocks++;
    }
    this.peaks[this.slot] = Math.max(this.peaks[this.slot], peak);
    this.slotFrames += left.length;
    if (this.slotFrames >= sampleRate / 10) {
      this.slotFrames = 0;
      this.slot = (this.slot + 1) % this.peaks.length;
      this.peaks[this.slot] = 0;
      this.tell();
    } else if (wasPlaying && !this.playing) {
      this.tell();
    }
    return true;
  }

  tell() {
    this.port.postMessage({ blocks: this.blocks, dropped: this.dropped, peak: Math.max(...this.peaks) });
  }
}

registerProcessor('companion-sound', CompanionSound);
