// The libFuzzer side of a coverage run of a .NET target that calls SharpFuzz's Fuzzer.LibFuzzer.Run.
//
// libFuzzer links this file and calls the two entry points below. At start the driver makes one shared
// memory segment (a coverage map followed by room for one input), starts the .NET target with the
// segment's id in __LIBFUZZER_SHM_ID and two pipes on descriptors 198 (sizes to the target) and 199
// (statuses from it), named in __LIBFUZZER_CONTROL_PIPE_ID and __LIBFUZZER_STATUS_PIPE_ID, and waits for the target's first status. For each input it clears the map, copies
// the input in, sends its length, waits for the status, and hands the map to libFuzzer as extra counters.
// A non-zero status, or a target that is gone, is a crash of this input.
//
// Flags (beside libFuzzer's own): --target_path=EXECUTABLE and --target_arg=ARGUMENT.

#include <errno.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <sys/ipc.h>
#include <sys/shm.h>
#include <sys/types.h>
#include <unistd.h>

enum { COVERAGE_BYTES = 1 << 16, INPUT_BYTES = 1 << 20, TO_TARGET_FD = 198, FROM_TARGET_FD = 199 };

__attribute__((used, section("__libfuzzer_extra_counters"))) static uint8_t coverage[COVERAGE_BYTES];

static uint8_t *shared;
static int shared_id = -1;
static int to_target = -1;
static int from_target = -1;

static void fail(const char *what)
{
    fprintf(stderr, "dotnet-driver: %s: %s\n", what, strerror(errno));
    exit(1);
}

static void drop_shared(void)
{
    if (shared_id >= 0) shmctl(shared_id, IPC_RMID, NULL);
}

static const char *flag(int argc, char **argv, const char *name)
{
    size_t n = strlen(name);
    for (int i = 1; i < argc; i++)
        if (strncmp(argv[i], name, n) == 0 && argv[i][n] == '=') return argv[i] + n + 1;
    return NULL;
}

// Reads exactly four bytes; returns 0 when the target closed its end.
static int read_status(int32_t *status)
{
    size_t got = 0;
    while (got < sizeof *status)
    {
        ssize_t r = read(from_target, (char *)status + got, sizeof *status - got);
        if (r == 0) return 0;
        if (r < 0)
        {
            if (errno == EINTR) continue;
            fail("read from target");
        }
        got += (size_t)r;
    }
    return 1;
}

static void write_size(int32_t size)
{
    size_t put = 0;
    while (put < sizeof size)
    {
        ssize_t w = write(to_target, (const char *)&size + put, sizeof size - put);
        if (w < 0)
        {
            if (errno == EINTR) continue;
            fail("write to target");
        }
        put += (size_t)w;
    }
}

int LLVMFuzzerInitialize(int *argc, char ***argv)
{
    const char *path = flag(*argc, *argv, "--target_path");
    const char *arg = flag(*argc, *argv, "--target_arg");
    if (!path)
    {
        fprintf(stderr, "dotnet-driver: give the .NET target with --target_path=EXECUTABLE\n");
        exit(1);
    }

    int sizes[2], statuses[2];
    if (pipe(sizes) || pipe(statuses)) fail("pipe");
    shared_id = shmget(IPC_PRIVATE, COVERAGE_BYTES + INPUT_BYTES, IPC_CREAT | IPC_EXCL | 0600);
    if (shared_id < 0) fail("shmget");
    atexit(drop_shared);
    shared = shmat(shared_id, NULL, 0);
    if (shared == (void *)-1) fail("shmat");

    pid_t child = fork();
    if (child < 0) fail("fork");
    if (child == 0)
    {
        if (dup2(sizes[0], TO_TARGET_FD) < 0 || dup2(statuses[1], FROM_TARGET_FD) < 0) fail("dup2");
        close(sizes[0]);
        close(sizes[1]);
        close(statuses[0]);
        close(statuses[1]);
        char id[16];
        snprintf(id, sizeof id, "%d", shared_id);
        if (setenv("__LIBFUZZER_SHM_ID", id, 1) || setenv("__LIBFUZZER_CONTROL_PIPE_ID", "198", 1) ||
            setenv("__LIBFUZZER_STATUS_PIPE_ID", "199", 1))
            fail("setenv");
        if (arg) execl(path, path, arg, (char *)NULL);
        else execl(path, path, (char *)NULL);
        fail("exec");
    }
    close(sizes[0]);
    close(statuses[1]);
    to_target = sizes[1];
    from_target = statuses[0];

    int32_t ready;
    if (!read_status(&ready))
    {
        fprintf(stderr, "dotnet-driver: the target ended before it was ready\n");
        exit(1);
    }
    return 0;
}

int LLVMFuzzerTestOneInput(const uint8_t *data, size_t size)
{
    if (size > INPUT_BYTES) return 0; // run with -max_len at most 1 MiB
    memset(shared, 0, COVERAGE_BYTES);
    memcpy(shared + COVERAGE_BYTES, data, size);
    write_size((int32_t)size);
    int32_t status;
    int alive = read_status(&status);
    memcpy(coverage, shared, COVERAGE_BYTES);
    if (!alive)
    {
        fprintf(stderr, "dotnet-driver: the target ended on this input\n");
        abort();
    }
    if (status != 0) abort(); // the target printed the exception
    return 0;
}
