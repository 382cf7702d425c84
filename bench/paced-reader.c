/*
 * A stand-in sound card for sync-check.sh: drains a FIFO of raw stereo float frames (what ALSA's
 * file plugin writes there) at the device's byte rate on CLOCK_MONOTONIC, and logs how far it has
 * got, so the script can tell which part of the song was "heard" at any moment.
 *
 *   paced-reader [-s SLACK_MS] FIFO LOG [RATE]
 *     RATE: frames a second, default 48000, of 2 channels of 32-bit float.
 *     SLACK_MS: how late the writer may be before the card starves (default 10).
 *
 * Log lines (times are CLOCK_MONOTONIC seconds):
 *   pipe BYTES                 the pipe buffer we got (asked for 4096)
 *   rate FRAMES CHANNELS
 *   slack MS
 *   sched fifo|other           whether we got real-time scheduling
 *   begin MONO                 the first bytes arrived; the schedule starts here
 *   t MONO FRAMES              every ~20 ms: frames drained so far
 *   first MONO FRAME           the first frame with |sample| > 1e-4 on either channel
 *   silence MONO FRAME         a run of exact zeros began there (logged once it lasted 0.2 s)
 *   sound MONO FRAME           the first non-zero frame after such a run (or at the start)
 *   loud MONO FRAME            the first frame with |sample| > 1e-4 after each sound line, so an
 *                              onset can be matched with the same threshold as first
 *   starve MONO FRAME MS       the writer fell behind by MS; the card "plays silence" from here
 *   fed MONO FRAME MS          data again after MS of starving
 *   end MONO FRAMES            the writer closed the FIFO
 */
#define _GNU_SOURCE
#include <errno.h>
#include <fcntl.h>
#include <math.h>
#include <poll.h>
#include <sched.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

#define CHANNELS 2
#define FRAME_BYTES (CHANNELS * 4)
#define TICK_NS 5000000L          /* one read every 5 ms */
#define TICKS_PER_LINE 4          /* a t line every 20 ms */
#define REFILL_WAITS 4            /* 1-ms waits a tick may spend for the writer to refill the pipe */
#define HARD_CAP_MS 100           /* debt beyond this is forgiven even while data trickles in */
#define LOUD 1e-4f
#define QUIET_RUN_SECONDS 0.2

static double mono_now(void)
{
    struct timespec ts;
    clock_gettime(CLOCK_MONOTONIC, &ts);
    return ts.tv_sec + ts.tv_nsec * 1e-9;
}

static void add_ns(struct timespec *ts, long ns)
{
    ts->tv_nsec += ns;
    while (ts->tv_nsec >= 1000000000L) {
        ts->tv_nsec -= 1000000000L;
        ts->tv_sec++;
    }
}

int main(int argc, char **argv)
{
    double slack_ms = 10;
    int opt;
    while ((opt = getopt(argc, argv, "s:")) != -1) {
        if (opt != 's')
            goto usage;
        slack_ms = atof(optarg);
    }
    argc -= optind - 1;
    argv += optind - 1;
    if (argc < 3 || argc > 4 || slack_ms < 0) {
usage:
        fprintf(stderr, "usage: paced-reader [-s SLACK_MS] FIFO LOG [RATE]\n");
        return 2;
    }
    const long rate = argc == 4 ? atol(argv[3]) : 48000;
    if (rate <= 0) {
        fprintf(stderr, "paced-reader: bad rate %s\n", argv[3]);
        return 2;
    }
    const double byte_rate = (double)rate * FRAME_BYTES;
    const long chunk = (long)(byte_rate * TICK_NS / 1e9);            /* 1920 B at 48 kHz */
    const long quiet_run = (long)(rate * QUIET_RUN_SECONDS);

    FILE *log = fopen(argv[2], "w");
    if (!log) {
        perror("paced-reader: log");
        return 1;
    }
    /* Line-buffered so the script can follow the log while we run. */
    setvbuf(log, NULL, _IOLBF, 0);

    /* Non-blocking: we must be able to tell "no writer yet / writer gone" (read gives 0) from
       "writer there but late" (EAGAIN), and opening must not wait for the writer. */
    int fd = open(argv[1], O_RDONLY | O_NONBLOCK);
    if (fd < 0) {
        perror("paced-reader: fifo");
        return 1;
    }
    /* A small pipe keeps the fixed latency it adds to about 10 ms. */
    if (fcntl(fd, F_SETPIPE_SZ, 4096) < 0)
        perror("paced-reader: F_SETPIPE_SZ");
    int pipe_size = fcntl(fd, F_GETPIPE_SZ);
    /* A sound card's clock does not wait for the scheduler: run ahead of the game and the
       desktop if we may (root or CAP_SYS_NICE), else as we are. */
    struct sched_param sp = {.sched_priority = 10};
    const char *sched = sched_setscheduler(0, SCHED_FIFO, &sp) == 0 ? "fifo" : "other";
    fprintf(log, "pipe %d\nrate %ld %d\nslack %.1f\nsched %s\n", pipe_size, rate, CHANNELS, slack_ms, sched);
    fprintf(stderr, "paced-reader: pipe buffer %d bytes\n", pipe_size);

    /* Room for a late tick of our own (we catch up on our own lateness, never on the writer's). */
    size_t cap = (size_t)(byte_rate / 2);
    unsigned char *buf = malloc(cap + FRAME_BYTES);
    if (!buf)
        return 1;

    int started = 0;
    double t0 = 0;                 /* schedule origin */
    int64_t since_t0 = 0;          /* bytes read since t0 */
    int64_t total = 0;             /* bytes read in all */
    /* A little debt may be carried: a 4096-byte pipe is a single page that frees only once it is
       fully drained, so a read right after emptying it finds nothing although the writer is not
       late, and a writer's own wake-up takes a few ms now and then. More than that is real
       starvation and is forgiven, as a card plays silence and does not speed up after. */
    const int64_t slack = (int64_t)(byte_rate * slack_ms / 1000) / FRAME_BYTES * FRAME_BYTES;
    if (slack < chunk)
        fprintf(stderr, "paced-reader: a slack under %ld bytes starves at every page boundary\n", chunk);
    const int64_t hard_cap = (int64_t)(byte_rate * HARD_CAP_MS / 1000) / FRAME_BYTES * FRAME_BYTES;
    int starving = 0;
    double starve_since = 0;

    unsigned char partial[FRAME_BYTES];
    int partial_len = 0;
    int64_t frame_index = 0;       /* frames examined so far */
    int seen_loud = 0;
    int want_loud = 0;             /* a sound line is waiting for its loud line */
    int quiet = 1;                 /* the stream starts as silence */
    int64_t zero_run = 0, zero_run_start = 0;
    double zero_run_start_mono = 0;

    struct timespec next;
    clock_gettime(CLOCK_MONOTONIC, &next);
    long tick = 0;

    for (;;) {
        add_ns(&next, TICK_NS);
        clock_nanosleep(CLOCK_MONOTONIC, TIMER_ABSTIME, &next, NULL);
        double now = mono_now();
        /* If we slept far past the tick (a busy machine), don't fire a volley of ticks after it. */
        struct timespec real;
        clock_gettime(CLOCK_MONOTONIC, &real);
        if ((real.tv_sec - next.tv_sec) * 1e9 + (real.tv_nsec - next.tv_nsec) > 4 * TICK_NS)
            next = real;

        if (!started) {
            struct pollfd p = {.fd = fd, .events = POLLIN};
            if (poll(&p, 1, 0) > 0 && (p.revents & POLLIN)) {
                started = 1;
                t0 = now;
                since_t0 = 0;
                fprintf(log, "begin %.6f\nt %.6f 0\n", now, now);
            }
            continue;
        }

        int64_t allowed = (int64_t)((now - t0) * byte_rate) - since_t0;
        if (allowed > (int64_t)cap)
            allowed = cap;
        int64_t got = 0;
        int closed = 0, waits = 0;
        while (got < allowed) {
            ssize_t n = read(fd, buf + partial_len + got, allowed - got);
            if (n > 0) {
                got += n;
                continue;
            }
            if (n == 0) {
                closed = 1;
                break;
            }
            if (errno == EINTR)
                continue;
            if (errno != EAGAIN) {
                perror("paced-reader: read");
                closed = 1;
                break;
            }
            /* We emptied the pipe and are still owed: a writer that was blocked on us refills it
               at once, so give it a moment. A pipe empty from the start means the writer is late. */
            if (got == 0 || waits++ >= REFILL_WAITS)
                break;
            struct pollfd p = {.fd = fd, .events = POLLIN};
            if (poll(&p, 1, 1) <= 0 || !(p.revents & POLLIN))
                break;
        }
        since_t0 += got;
        total += got;

        if (got > 0 && starving) {
            fprintf(log, "fed %.6f %lld %.1f\n", now, (long long)(total / FRAME_BYTES),
                    (now - starve_since) * 1000);
            starving = 0;
        }
        int64_t debt = allowed - got;
        if (!closed && debt > slack && (got == 0 || debt > hard_cap)) {
            /* The writer is late (it gave nothing for a whole tick while we were owed more than the
               slack), or far behind: no debt, the next read gets one tick's worth again. Debt with
               data still coming is our own lateness, or a writer refilling slowly; that we catch up. */
            if (!starving) {
                starving = 1;
                starve_since = now;
                fprintf(log, "starve %.6f %lld %.1f\n", now, (long long)(total / FRAME_BYTES),
                        debt / byte_rate * 1000);
            }
            t0 = now;
            since_t0 = 0;
        }

        /* Look at whole frames; a frame split between reads waits for its other half. */
        if (got > 0) {
            memcpy(buf, partial, partial_len);
            int64_t avail = partial_len + got;
            int64_t frames = avail / FRAME_BYTES;
            for (int64_t i = 0; i < frames; i++) {
                float s[CHANNELS];
                memcpy(s, buf + i * FRAME_BYTES, FRAME_BYTES);
                /* This frame left the pipe at about now minus what followed it in this read. */
                double at = now - (double)(avail - (i + 1) * FRAME_BYTES) / byte_rate;
                int zero = 1, loud = 0;
                for (int c = 0; c < CHANNELS; c++) {
                    if (s[c] != 0.0f)
                        zero = 0;
                    if (fabsf(s[c]) > LOUD)
                        loud = 1;
                }
                if (loud && !seen_loud) {
                    seen_loud = 1;
                    fprintf(log, "first %.6f %lld\n", at, (long long)frame_index);
                }
                if (loud && want_loud) {
                    want_loud = 0;
                    fprintf(log, "loud %.6f %lld\n", at, (long long)frame_index);
                }
                if (zero) {
                    if (zero_run++ == 0) {
                        zero_run_start = frame_index;
                        zero_run_start_mono = at;
                    }
                    if (!quiet && zero_run >= quiet_run) {
                        quiet = 1;
                        fprintf(log, "silence %.6f %lld\n", zero_run_start_mono, (long long)zero_run_start);
                    }
                } else {
                    zero_run = 0;
                    if (quiet) {
                        quiet = 0;
                        want_loud = 1;
                        fprintf(log, "sound %.6f %lld\n", at, (long long)frame_index);
                    }
                }
                frame_index++;
            }
            partial_len = (int)(avail - frames * FRAME_BYTES);
            memcpy(partial, buf + frames * FRAME_BYTES, partial_len);
        }

        if (closed) {
            fprintf(log, "t %.6f %lld\nend %.6f %lld\n", now, (long long)(total / FRAME_BYTES), now,
                    (long long)(total / FRAME_BYTES));
            break;
        }
        if (++tick % TICKS_PER_LINE == 0)
            fprintf(log, "t %.6f %lld\n", now, (long long)(total / FRAME_BYTES));
    }
    fclose(log);
    close(fd);
    return 0;
}
