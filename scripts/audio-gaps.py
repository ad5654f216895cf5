#!/usr/bin/env python3
"""Reads 16-bit stereo 44.1 kHz PCM from a pipe at real time, as a sound card would, and counts the
gaps in it: runs of exact silence that cut in while sound was playing, and moments the writer had
nothing ready when the reader was due. Used by audio-gaps.sh; standard library only.

usage: audio-gaps.py PIPE SECONDS [WARMUP_SECONDS]
"""
import os
import struct
import sys
import time

RATE = 44100
FRAME_BYTES = 4
TICK = 0.005
MIN_GAP_FRAMES = RATE // 1000      # a silence of 1 ms or more
LOUD = 64                          # what counts as sounding just before a silence (of 32767)


def main():
    pipe, seconds = sys.argv[1], float(sys.argv[2])
    warmup = float(sys.argv[3]) if len(sys.argv) > 3 else 3.0
    fd = os.open(pipe, os.O_RDONLY)  # waits for the game to open its sound device
    os.set_blocking(fd, False)
    start = time.monotonic()
    taken = 0            # frames read, counted from start
    pending = b""
    gaps = 0
    silent_frames = 0
    starved_ticks = 0
    run = 0              # current run of silent frames
    last_loud = False    # whether the sample before the run was sounding
    counted = 0          # frames examined after the warm-up
    sounding = 0         # of those, frames above the loudness line
    in_gap = False
    while True:
        now = time.monotonic() - start
        if now >= warmup + seconds:
            break
        due = int(now * RATE) - taken
        if due > 0:
            try:
                data = os.read(fd, due * FRAME_BYTES)
            except BlockingIOError:
                data = b""
            if not data and now >= warmup:
                # Nothing ready when the card wants it: the writer has fallen behind real time.
                starved_ticks += 1
            data = pending + data
            whole = len(data) // FRAME_BYTES * FRAME_BYTES
            pending = data[whole:]
            frames = struct.unpack("<%dh" % (whole // 2), data[:whole])
            measuring = now >= warmup
            for i in range(0, len(frames), 2):
                left, right = frames[i], frames[i + 1]
                if left == 0 and right == 0:
                    run += 1
                    if in_gap and measuring:
                        silent_frames += 1
                    elif run == MIN_GAP_FRAMES and last_loud and measuring:
                        gaps += 1
                        in_gap = True
                        silent_frames += run
                else:
                    run = 0
                    in_gap = False
                    last_loud = abs(left) > LOUD or abs(right) > LOUD
                if measuring:
                    counted += 1
                    if abs(left) > LOUD or abs(right) > LOUD:
                        sounding += 1
            taken += whole // FRAME_BYTES
        time.sleep(TICK)
    os.close(fd)
    measured = max(counted / RATE, 1e-9)
    print("measured %.1f s of sound, %.0f%% of it sounding: %d gaps (%.1f a second), %.1f%% of the time "
          "silent in gaps, %d reads found nothing ready" % (measured, 100.0 * sounding / max(counted, 1), gaps,
                                                          gaps / measured, 100.0 * silent_frames / max(counted, 1),
                                                          starved_ticks))


if __name__ == "__main__":
    main()
