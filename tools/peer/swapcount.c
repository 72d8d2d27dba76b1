/*
 * Frame counter for timing another program's window from outside, loaded with LD_PRELOAD. It counts the buffer
 * swaps the program makes (through SDL 1.2, SDL 2 or GLX, whichever it calls; a swap made inside another counts
 * once) and reads nothing else of it. After WHEELIE_PEER_WARMUP seconds (default 2) from the first swap it measures
 * WHEELIE_PEER_SECONDS seconds (default 10): frames, frames per second, the process's CPU time per frame (all
 * threads, user + system) and its peak resident memory, printed as one line
 *
 *   PEER frames=N seconds=S fps=F cpu_ms=C peak_mb=M
 *
 * on standard error, after which the process ends (exit code 0).
 *
 *   cc -O2 -shared -fPIC -o swapcount.so swapcount.c -ldl
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <time.h>
#include <unistd.h>

static __thread int depth;
static int started, measuring;
static double first_at, start_at, cpu_at_start, warmup = 2.0, seconds = 10.0;
static long frames;

static double now(clockid_t clock)
{
    struct timespec ts;
    clock_gettime(clock, &ts);
    return ts.tv_sec + ts.tv_nsec / 1e9;
}

static double env_seconds(const char *name, double fallback)
{
    const char *v = getenv(name);
    double d = v ? atof(v) : 0.0;
    return d > 0.0 ? d : fallback;
}

static double peak_mb(void)
{
    FILE *f = fopen("/proc/self/status", "r");
    char line[256];
    double kb = 0.0;
    if (!f) return 0.0;
    while (fgets(line, sizeof line, f))
        if (strncmp(line, "VmHWM:", 6) == 0) { kb = atof(line + 6); break; }
    fclose(f);
    return kb / 1024.0;
}

static void counted(void)
{
    double t = now(CLOCK_MONOTONIC);
    if (!started)
    {
        started = 1;
        first_at = t;
        warmup = env_seconds("WHEELIE_PEER_WARMUP", warmup);
        seconds = env_seconds("WHEELIE_PEER_SECONDS", seconds);
        return;
    }
    if (!measuring)
    {
        if (t - first_at < warmup) return;
        measuring = 1;
        start_at = t;
        cpu_at_start = now(CLOCK_PROCESS_CPUTIME_ID);
        frames = 0;
        return;
    }
    frames++;
    if (t - start_at < seconds) return;
    double cpu = now(CLOCK_PROCESS_CPUTIME_ID) - cpu_at_start, span = t - start_at;
    fprintf(stderr, "PEER frames=%ld seconds=%.3f fps=%.2f cpu_ms=%.3f peak_mb=%.0f\n",
            frames, span, frames / span, cpu * 1000.0 / frames, peak_mb());
    fflush(stderr);
    _exit(0);
}

#define FORWARD_VOID(name, params, args)                                   \
    void name params                                                       \
    {                                                                      \
        static void (*real) params;                                        \
        if (!real) real = (void (*) params)dlsym(RTLD_NEXT, #name);        \
        depth++;                                                           \
        real args;                                                         \
        depth--;                                                           \
        if (depth == 0) counted();                                         \
    }

FORWARD_VOID(SDL_GL_SwapBuffers, (void), ())
FORWARD_VOID(SDL_GL_SwapWindow, (void *window), (window))
FORWARD_VOID(glXSwapBuffers, (void *display, unsigned long drawable), (display, drawable))
