/*
 * pixelwatch: starts a program and reports, from outside, when the pixels of a part of the X screen
 * change. The bench scripts build it with gcc and read its lines:
 *
 *   start T        the monotonic time (CLOCK_MONOTONIC, seconds) just before the program was started
 *   pid N          the program's process id
 *   change T N D   the region differed from its previous look at time T, in N pixels; D is 1 when it
 *                  now holds more than one colour (something drawn on a background), 0 when it is one
 *                  colour all over (no window yet, or a window not yet drawn)
 *   exit S         the program ended (S: its wait status); pixelwatch ends after this line
 *
 * It takes the region's first look before the program starts, then reads it back from the X server
 * every --interval microseconds (XShmGetImage, a copy through shared memory). With --first it stops
 * looking after the first change that leaves more than one colour. A line "quit" or the end of standard input ends the program (SIGTERM,
 * then SIGKILL after 5 s).
 *
 *   pixelwatch [--region X,Y,W,H] [--interval US] [--first] -- PROGRAM [ARGS...]
 */
#define _GNU_SOURCE
#include <X11/Xlib.h>
#include <X11/Xutil.h>
#include <X11/extensions/XShm.h>
#include <errno.h>
#include <poll.h>
#include <signal.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <sys/wait.h>
#include <time.h>
#include <unistd.h>

static double now(void)
{
    struct timespec t;
    clock_gettime(CLOCK_MONOTONIC, &t);
    return t.tv_sec + t.tv_nsec / 1e9;
}

static void die(const char *why)
{
    fprintf(stderr, "pixelwatch: %s\n", why);
    exit(2);
}

static int ended(pid_t child, int *status)
{
    pid_t got = waitpid(child, status, WNOHANG);
    return got == child;
}

static void stop(pid_t child)
{
    int status = 0;
    kill(child, SIGTERM);
    for (int i = 0; i < 500; i++) {
        if (ended(child, &status)) {
            printf("exit %d\n", status);
            return;
        }
        usleep(10000);
    }
    kill(child, SIGKILL);
    waitpid(child, &status, 0);
    printf("exit %d\n", status);
}

/* True when standard input says to stop: a "quit" line, or its end. */
static int asked_to_quit(void)
{
    struct pollfd p = {.fd = 0, .events = POLLIN};
    if (poll(&p, 1, 0) <= 0)
        return 0;
    char buffer[256];
    ssize_t n = read(0, buffer, sizeof buffer);
    return n <= 0 || memmem(buffer, (size_t)n, "quit", 4) != NULL;
}

int main(int argc, char **argv)
{
    int x = -1, y = -1, w = 0, h = 0, interval = 1000, first_only = 0, at = 1;
    for (; at < argc; at++) {
        if (strcmp(argv[at], "--region") == 0 && at + 1 < argc) {
            if (sscanf(argv[++at], "%d,%d,%d,%d", &x, &y, &w, &h) != 4 || w <= 0 || h <= 0)
                die("--region takes X,Y,W,H");
        } else if (strcmp(argv[at], "--interval") == 0 && at + 1 < argc) {
            interval = atoi(argv[++at]);
        } else if (strcmp(argv[at], "--first") == 0) {
            first_only = 1;
        } else if (strcmp(argv[at], "--") == 0) {
            at++;
            break;
        } else {
            die("usage: pixelwatch [--region X,Y,W,H] [--interval US] [--first] -- PROGRAM [ARGS...]");
        }
    }
    if (at >= argc)
        die("no program to start");

    Display *display = XOpenDisplay(NULL);
    if (!display)
        die("cannot open the display");
    if (!XShmQueryExtension(display))
        die("the X server has no MIT-SHM");
    int screen = DefaultScreen(display);
    Window root = RootWindow(display, screen);
    if (w == 0) {
        w = DisplayWidth(display, screen);
        h = DisplayHeight(display, screen);
        x = y = 0;
    }

    XShmSegmentInfo segment;
    XImage *image = XShmCreateImage(display, DefaultVisual(display, screen), (unsigned)DefaultDepth(display, screen),
                                    ZPixmap, NULL, &segment, (unsigned)w, (unsigned)h);
    if (!image || image->bits_per_pixel != 32)
        die("cannot make a 32-bit shared image");
    size_t bytes = (size_t)image->bytes_per_line * (size_t)h;
    segment.shmid = shmget(IPC_PRIVATE, bytes, IPC_CREAT | 0600);
    if (segment.shmid < 0)
        die("shmget failed");
    segment.shmaddr = image->data = shmat(segment.shmid, NULL, 0);
    segment.readOnly = False;
    if (!XShmAttach(display, &segment))
        die("XShmAttach failed");
    XSync(display, False);
    shmctl(segment.shmid, IPC_RMID, NULL);

    uint32_t *seen = malloc(bytes);
    if (!seen)
        die("out of memory");
    if (!XShmGetImage(display, root, image, x, y, AllPlanes))
        die("XShmGetImage failed");
    memcpy(seen, image->data, bytes);

    setvbuf(stdout, NULL, _IOLBF, 0);
    double started = now();
    pid_t child = fork();
    if (child < 0)
        die("fork failed");
    if (child == 0) {
        close(ConnectionNumber(display));
        execvp(argv[at], argv + at);
        fprintf(stderr, "pixelwatch: cannot start %s: %s\n", argv[at], strerror(errno));
        _exit(127);
    }
    printf("start %.6f\npid %d\n", started, (int)child);

    size_t pixels = bytes / 4;
    int watching = 1, status = 0;
    while (1) {
        if (ended(child, &status)) {
            printf("exit %d\n", status);
            return 0;
        }
        if (asked_to_quit()) {
            stop(child);
            return 0;
        }
        if (!watching) {
            usleep(20000);
            continue;
        }
        if (!XShmGetImage(display, root, image, x, y, AllPlanes))
            die("XShmGetImage failed");
        double t = now();
        if (memcmp(seen, image->data, bytes) != 0) {
            const uint32_t *fresh = (const uint32_t *)image->data;
            size_t changed = 0;
            int drawn = 0;
            for (size_t i = 0; i < pixels; i++) {
                changed += (seen[i] ^ fresh[i]) & 0xFFFFFFu ? 1 : 0;
                drawn |= ((fresh[i] ^ fresh[0]) & 0xFFFFFFu) != 0;
            }
            memcpy(seen, image->data, bytes);
            if (changed > 0) {
                printf("change %.6f %zu %d\n", t, changed, drawn);
                if (first_only && drawn)
                    watching = 0;
            }
        }
        if (interval > 0)
            usleep((useconds_t)interval);
    }
}
