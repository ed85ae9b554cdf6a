/*
 * A gamepad for the window tests, where no real one (and no uinput) is at hand. Loaded with
 * LD_PRELOAD into the game, it shows the window library a folder of the test's own in place of
 * /dev/input: each named pipe "eventN" made there is a pad of the common layout (it answers the
 * device questions as a wired Xbox 360 pad does, so the library's own mapping applies), and the
 * input events the test writes into the pipe are what the pad reports. Removing the pipe pulls
 * the pad out. Everything else passes through untouched.
 *
 * Built by the test: cc -shared -fPIC -O2 -o fakepad.so fakepad.c -ldl
 */
#define _GNU_SOURCE
#include <dirent.h>
#include <dlfcn.h>
#include <errno.h>
#include <fcntl.h>
#include <linux/input.h>
#include <stdarg.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/inotify.h>
#include <sys/ioctl.h>
#include <unistd.h>

#define DEVICES "/dev/input"
#define MAX_FD 4096

static const char *folder(void)
{
    const char *f = getenv("FAKE_PAD_DIR");
    return f && *f ? f : NULL;
}

/* The device path in the test's folder, or NULL for any other path. */
static const char *redirect(const char *path, char *out, size_t size)
{
    const char *f = folder();
    size_t n = strlen(DEVICES);
    if (!f || !path || strncmp(path, DEVICES, n) != 0 || (path[n] != '\0' && path[n] != '/'))
        return NULL;
    snprintf(out, size, "%s%s", f, path + n);
    return out;
}

/* Which descriptors are pads, and each open pad's stick places, as its last events left them. */
static unsigned char pads[MAX_FD];
static int axes[64][ABS_CNT];
static int slot_of[MAX_FD];
static int next_slot;

static int is_pad(int fd) { return fd >= 0 && fd < MAX_FD && pads[fd]; }

DIR *opendir(const char *name)
{
    static DIR *(*real)(const char *);
    char path[4096];
    if (!real)
        real = dlsym(RTLD_NEXT, "opendir");
    const char *to = redirect(name, path, sizeof path);
    return real(to ? to : name);
}

int inotify_add_watch(int fd, const char *name, uint32_t mask)
{
    static int (*real)(int, const char *, uint32_t);
    char path[4096];
    if (!real)
        real = dlsym(RTLD_NEXT, "inotify_add_watch");
    const char *to = redirect(name, path, sizeof path);
    return real(fd, to ? to : name, mask);
}

typedef int (*open_function)(const char *, int, ...);

static int open_pad(const char *path, int flags, open_function real)
{
    /* Read and write: a pipe with no writer would read as ended rather than empty. */
    int fd = real(path, O_RDWR | O_NONBLOCK | (flags & O_CLOEXEC));
    if (fd >= 0 && fd < MAX_FD) {
        pads[fd] = 1;
        slot_of[fd] = next_slot++ % 64;
        memset(axes[slot_of[fd]], 0, sizeof axes[0]);
    }
    return fd;
}

static int open_any(open_function real, const char *name, int flags, mode_t mode)
{
    char path[4096];
    const char *to = redirect(name, path, sizeof path);
    return to ? open_pad(to, flags, real) : real(name, flags, mode);
}

int open(const char *name, int flags, ...)
{
    static open_function real;
    if (!real)
        real = (open_function)dlsym(RTLD_NEXT, "open");
    va_list args;
    va_start(args, flags);
    mode_t mode = (flags & (O_CREAT | O_TMPFILE)) ? va_arg(args, mode_t) : 0;
    va_end(args);
    return open_any(real, name, flags, mode);
}

int open64(const char *name, int flags, ...)
{
    static open_function real;
    if (!real)
        real = (open_function)dlsym(RTLD_NEXT, "open64");
    va_list args;
    va_start(args, flags);
    mode_t mode = (flags & (O_CREAT | O_TMPFILE)) ? va_arg(args, mode_t) : 0;
    va_end(args);
    return open_any(real, name, flags, mode);
}

static void set_bit(unsigned char *bits, size_t size, int bit)
{
    if ((size_t)(bit / 8) < size)
        bits[bit / 8] |= (unsigned char)(1 << (bit % 8));
}

/* The buttons and axes of the pad, in the order the library numbers them for its mapping. */
static const int keys[] = { BTN_SOUTH, BTN_EAST, BTN_NORTH, BTN_WEST, BTN_TL, BTN_TR, BTN_SELECT, BTN_START, BTN_MODE, BTN_THUMBL, BTN_THUMBR };
static const int sticks[] = { ABS_X, ABS_Y, ABS_Z, ABS_RX, ABS_RY, ABS_RZ, ABS_HAT0X, ABS_HAT0Y };

/* The device questions the library asks (the kinds of events, the buttons and axes, the id, the name, an axis's range and place). */
static int answer(int fd, unsigned long request, void *arg)
{
    unsigned nr = _IOC_NR(request);
    size_t size = _IOC_SIZE(request);
    if (_IOC_TYPE(request) != 'E') {
        errno = EINVAL;
        return -1;
    }
    if (nr >= 0x20 && nr < 0x20 + EV_CNT) {
        unsigned char *bits = arg;
        memset(bits, 0, size);
        switch (nr - 0x20) {
        case 0:
            set_bit(bits, size, EV_SYN);
            set_bit(bits, size, EV_KEY);
            set_bit(bits, size, EV_ABS);
            break;
        case EV_KEY:
            for (size_t i = 0; i < sizeof keys / sizeof keys[0]; i++)
                set_bit(bits, size, keys[i]);
            break;
        case EV_ABS:
            for (size_t i = 0; i < sizeof sticks / sizeof sticks[0]; i++)
                set_bit(bits, size, sticks[i]);
            break;
        }
        return (int)size;
    }
    if (nr >= 0x40 && nr < 0x40 + ABS_CNT) {
        int code = (int)(nr - 0x40);
        struct input_absinfo info = { 0 };
        info.value = axes[slot_of[fd]][code];
        if (code == ABS_Z || code == ABS_RZ) {
            info.minimum = 0;
            info.maximum = 255;
        } else if (code >= ABS_HAT0X) {
            info.minimum = -1;
            info.maximum = 1;
        } else {
            info.minimum = -32768;
            info.maximum = 32767;
        }
        memcpy(arg, &info, size < sizeof info ? size : sizeof info);
        return 0;
    }
    if (nr == 0x02) {
        struct input_id id = { .bustype = BUS_USB, .vendor = 0x045e, .product = 0x028e, .version = 0x0114 };
        memcpy(arg, &id, size < sizeof id ? size : sizeof id);
        return 0;
    }
    if (nr == 0x06) {
        const char *name = "Florimble test pad";
        snprintf(arg, size, "%s", name);
        return (int)strlen(name) + 1;
    }
    errno = EINVAL;
    return -1;
}

int ioctl(int fd, unsigned long request, ...)
{
    static int (*real)(int, unsigned long, ...);
    va_list args;
    va_start(args, request);
    void *arg = va_arg(args, void *);
    va_end(args);
    if (is_pad(fd))
        return answer(fd, request, arg);
    if (!real)
        real = dlsym(RTLD_NEXT, "ioctl");
    return real(fd, request, arg);
}

ssize_t read(int fd, void *buffer, size_t count)
{
    static ssize_t (*real)(int, void *, size_t);
    if (!real)
        real = dlsym(RTLD_NEXT, "read");
    ssize_t got = real(fd, buffer, count);
    if (!is_pad(fd))
        return got;
    if (got == 0) {
        errno = EAGAIN;
        return -1;
    }
    /* The library asks for the sticks' places by ioctl after each report: keep them. */
    for (ssize_t at = 0; at + (ssize_t)sizeof(struct input_event) <= got; at += sizeof(struct input_event)) {
        struct input_event *e = (struct input_event *)((char *)buffer + at);
        if (e->type == EV_ABS && e->code < ABS_CNT)
            axes[slot_of[fd]][e->code] = e->value;
    }
    return got;
}

int close(int fd)
{
    static int (*real)(int);
    if (!real)
        real = dlsym(RTLD_NEXT, "close");
    if (is_pad(fd))
        pads[fd] = 0;
    return real(fd);
}
