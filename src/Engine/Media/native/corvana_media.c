/*
 * corvana_media: a thin C layer over the system's FFmpeg libraries (libavformat, libavcodec, libavutil,
 * libswscale, libswresample). It keeps every FFmpeg struct layout on the C side: the managed code sees only
 * opaque handles, plain numbers and the small cm_media_info record below.
 *
 * Video: open a file, read its stream facts, read the next frame as RGBA with its exact frame number, seek to a
 * frame (back to the keyframe, flush, decode forward to the frame).
 * Audio: open a file or a memory buffer, decode the best audio stream to interleaved float PCM at a chosen rate
 * and channel count, seek to a sample.
 *
 * Built by src/Engine/Engine.csproj with gcc against the libav*-dev headers.
 */
#include <libavformat/avformat.h>
#include <libavcodec/avcodec.h>
#include <libavutil/avutil.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libavutil/channel_layout.h>
#include <libswscale/swscale.h>
#include <libswresample/swresample.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <math.h>
#include <pthread.h>

#define CM_EXPORT __attribute__((visibility("default")))
#define CM_ABI 3

/* Stream facts. Fixed layout shared with the managed side: 8-byte members first, then 4-byte ones. */
typedef struct cm_media_info {
    int64_t frame_count;      /* video frames: from the container when it knows, else estimated */
    double duration;          /* seconds */
    double fps;               /* frames per second of the video stream */
    int64_t audio_frames;     /* estimated sample frames of the audio stream at its own rate */
    int32_t has_video;
    int32_t width;
    int32_t height;
    int32_t frame_count_exact; /* 1 when frame_count came from the container's count */
    int32_t has_audio;
    int32_t sample_rate;       /* the audio stream's own rate */
    int32_t channels;          /* the audio stream's own channel count */
    int32_t reserved;
} cm_media_info;

static void put_error(char *buf, int len, const char *what, int code)
{
    if (!buf || len <= 0) return;
    if (code != 0) {
        char av[AV_ERROR_MAX_STRING_SIZE] = {0};
        av_strerror(code, av, sizeof av);
        snprintf(buf, (size_t)len, "%s: %s", what, av);
    } else {
        snprintf(buf, (size_t)len, "%s", what);
    }
}

CM_EXPORT int cm_abi_version(void) { return CM_ABI; }

/* Compares the FFmpeg versions this shim was compiled for with the ones loaded now.
 * Returns 0 when they fit; otherwise writes a message and returns 1. */
CM_EXPORT int cm_check_libraries(char *msg, int msglen)
{
    struct { const char *name; unsigned built; unsigned loaded; } libs[] = {
        { "libavformat", LIBAVFORMAT_VERSION_INT, avformat_version() },
        { "libavcodec", LIBAVCODEC_VERSION_INT, avcodec_version() },
        { "libavutil", LIBAVUTIL_VERSION_INT, avutil_version() },
        { "libswscale", LIBSWSCALE_VERSION_INT, swscale_version() },
        { "libswresample", LIBSWRESAMPLE_VERSION_INT, swresample_version() },
    };
    for (size_t i = 0; i < sizeof libs / sizeof libs[0]; i++) {
        unsigned bmaj = libs[i].built >> 16, bmin = (libs[i].built >> 8) & 0xff;
        unsigned lmaj = libs[i].loaded >> 16, lmin = (libs[i].loaded >> 8) & 0xff;
        if (bmaj != lmaj || lmin < bmin) {
            if (msg && msglen > 0)
                snprintf(msg, (size_t)msglen,
                         "%s %u.%u is installed, but the media shim was built for %u.%u; "
                         "rebuild it (dotnet build) after running scripts/setup-deps.sh",
                         libs[i].name, lmaj, lmin, bmaj, bmin);
            return 1;
        }
    }
    if (msg && msglen > 0)
        snprintf(msg, (size_t)msglen, "libavformat %u.%u, libavcodec %u.%u, libavutil %u.%u",
                 avformat_version() >> 16, (avformat_version() >> 8) & 0xff,
                 avcodec_version() >> 16, (avcodec_version() >> 8) & 0xff,
                 avutil_version() >> 16, (avutil_version() >> 8) & 0xff);
    return 0;
}

/* ---------------------------------------------------------------------------------------------------------- */
/* Planar YUV to RGBA                                                                                           */
/*
 * swscale converts yuv420p, yuv422p and their full-range (yuvj) twins of an even height to RGBA without scaling in
 * 16-bit fixed point, one row at a time. Measured against libswscale itself over every (Y, U, V) combination, its output is
 *     y = (((Y << 3) - y_off) * y_mul) >> 16,  u = (U << 3) - 1024,  v = (V << 3) - 1024
 *     R = clamp(y + (v * v_r >> 16)),  G = clamp(y + (u * u_g >> 16) + (v * v_g >> 16)),  B = clamp(y + (u * u_b >> 16))
 * with the constants below (BT.601, swscale's default matrix, which the converter contexts here use), alpha 255.
 * The converter below computes exactly that, two rows at a time in 4:2:0 (they share one chroma row, so its terms
 * are worked out once), 64 pixels a step with AVX-512 (BW and VBMI), 32 with AVX2 or 16 with SSE2, whichever the
 * processor runs, chosen at run time. The AVX kernels the reader uses store the picture past the caches: it is read
 * again only when it is shown, and the decoder's reference pictures stay cached (measured over whole 1080p films:
 * about 6 % more frames a second than with cached stores, and than swscale).
 * It is used only for formats and libraries where a probe picture converts to the same bytes as swscale's own
 * conversion in this process (yuv_format_proven); everything else goes through swscale.
 */
typedef struct yuv_coeffs { int16_t y_off, y_mul, v_r, u_g, v_g, u_b; } yuv_coeffs;
static const yuv_coeffs yuv_limited = { 128, 9539, 13075, -3209, -6657, 16525 };  /* Y 16..235, U and V 16..240 */
static const yuv_coeffs yuv_full = { -8, 8160, 11485, -2819, -5842, 14516 };      /* all 0..255 (yuvj formats) */

/* Converts columns [x, w) of one or two rows sharing chroma samples u, v (one per two columns). y1 and o1 are NULL
 * for a single row. */
typedef void (*yuv_rows_fn)(const uint8_t *y0, const uint8_t *y1, const uint8_t *u, const uint8_t *v,
                            uint8_t *o0, uint8_t *o1, int x, int w, const yuv_coeffs *k);

static inline uint8_t yuv_clamp(int x) { return (uint8_t)(x < 0 ? 0 : x > 255 ? 255 : x); }

static inline void yuv_pixel_c(int yy, int r, int g, int b, const yuv_coeffs *k, uint8_t *o)
{
    int y = (((yy << 3) - k->y_off) * k->y_mul) >> 16;
    o[0] = yuv_clamp(y + r);
    o[1] = yuv_clamp(y + g);
    o[2] = yuv_clamp(y + b);
    o[3] = 255;
}

static void yuv_rows_c(const uint8_t *y0, const uint8_t *y1, const uint8_t *u, const uint8_t *v,
                       uint8_t *o0, uint8_t *o1, int x, int w, const yuv_coeffs *k)
{
    for (; x < w; x++) {
        int cu = (u[x >> 1] << 3) - 1024, cv = (v[x >> 1] << 3) - 1024;
        int r = (cv * k->v_r) >> 16, g = ((cu * k->u_g) >> 16) + ((cv * k->v_g) >> 16), b = (cu * k->u_b) >> 16;
        yuv_pixel_c(y0[x], r, g, b, k, o0 + 4 * x);
        if (y1) yuv_pixel_c(y1[x], r, g, b, k, o1 + 4 * x);
    }
}

#if defined(__x86_64__)
#include <immintrin.h>

/* Eight pixels: luma as 16-bit words, chroma terms per pixel. */
static inline void yuv_px8_sse2(__m128i yy, __m128i r, __m128i g, __m128i b, const yuv_coeffs *k, uint8_t *o)
{
    __m128i y = _mm_mulhi_epi16(_mm_sub_epi16(_mm_slli_epi16(yy, 3), _mm_set1_epi16(k->y_off)), _mm_set1_epi16(k->y_mul));
    __m128i rb = _mm_packus_epi16(_mm_add_epi16(y, r), _mm_add_epi16(y, b));            /* R0..7 B0..7 */
    __m128i ga = _mm_packus_epi16(_mm_add_epi16(y, g), _mm_set1_epi16(255));            /* G0..7 A0..7 */
    __m128i rg = _mm_unpacklo_epi8(rb, ga), ba = _mm_unpackhi_epi8(rb, ga);
    _mm_storeu_si128((__m128i *)o, _mm_unpacklo_epi16(rg, ba));
    _mm_storeu_si128((__m128i *)(o + 16), _mm_unpackhi_epi16(rg, ba));
}

static void yuv_rows_sse2(const uint8_t *y0, const uint8_t *y1, const uint8_t *u, const uint8_t *v,
                          uint8_t *o0, uint8_t *o1, int x, int w, const yuv_coeffs *k)
{
    const __m128i zero = _mm_setzero_si128(), mid = _mm_set1_epi16(1024);
    const __m128i vr = _mm_set1_epi16(k->v_r), ug = _mm_set1_epi16(k->u_g), vg = _mm_set1_epi16(k->v_g), ub = _mm_set1_epi16(k->u_b);
    for (; x + 16 <= w; x += 16) {
        __m128i cu = _mm_sub_epi16(_mm_slli_epi16(_mm_unpacklo_epi8(_mm_loadl_epi64((const __m128i *)(u + x / 2)), zero), 3), mid);
        __m128i cv = _mm_sub_epi16(_mm_slli_epi16(_mm_unpacklo_epi8(_mm_loadl_epi64((const __m128i *)(v + x / 2)), zero), 3), mid);
        __m128i r = _mm_mulhi_epi16(cv, vr), b = _mm_mulhi_epi16(cu, ub);
        __m128i g = _mm_add_epi16(_mm_mulhi_epi16(cu, ug), _mm_mulhi_epi16(cv, vg));
        __m128i rl = _mm_unpacklo_epi16(r, r), rh = _mm_unpackhi_epi16(r, r);
        __m128i gl = _mm_unpacklo_epi16(g, g), gh = _mm_unpackhi_epi16(g, g);
        __m128i bl = _mm_unpacklo_epi16(b, b), bh = _mm_unpackhi_epi16(b, b);
        __m128i l0 = _mm_loadu_si128((const __m128i *)(y0 + x));
        yuv_px8_sse2(_mm_unpacklo_epi8(l0, zero), rl, gl, bl, k, o0 + 4 * x);
        yuv_px8_sse2(_mm_unpackhi_epi8(l0, zero), rh, gh, bh, k, o0 + 4 * x + 32);
        if (y1) {
            __m128i l1 = _mm_loadu_si128((const __m128i *)(y1 + x));
            yuv_px8_sse2(_mm_unpacklo_epi8(l1, zero), rl, gl, bl, k, o1 + 4 * x);
            yuv_px8_sse2(_mm_unpackhi_epi8(l1, zero), rh, gh, bh, k, o1 + 4 * x + 32);
        }
    }
    yuv_rows_c(y0, y1, u, v, o0, o1, x, w, k);
}

/* Sixteen pixels: luma as 16-bit words in order, chroma terms per pixel; `stream` stores past the caches (o is then
 * 32-byte aligned). */
__attribute__((target("avx2"), always_inline)) static inline void yuv_px16_avx2(__m256i yy, __m256i r, __m256i g, __m256i b,
                                                                               __m256i yoff, __m256i ymul, uint8_t *o, int stream)
{
    __m256i y = _mm256_mulhi_epi16(_mm256_sub_epi16(_mm256_slli_epi16(yy, 3), yoff), ymul);
    /* Within each 128-bit half: R B of its 8 pixels, G A, then R G and B A pairs, then whole pixels. */
    __m256i rb = _mm256_packus_epi16(_mm256_add_epi16(y, r), _mm256_add_epi16(y, b));
    __m256i ga = _mm256_packus_epi16(_mm256_add_epi16(y, g), _mm256_set1_epi16(255));
    __m256i rg = _mm256_unpacklo_epi8(rb, ga), ba = _mm256_unpackhi_epi8(rb, ga);
    __m256i lo = _mm256_unpacklo_epi16(rg, ba), hi = _mm256_unpackhi_epi16(rg, ba); /* pixels 0-3 8-11, 4-7 12-15 */
    __m256i p0 = _mm256_permute2x128_si256(lo, hi, 0x20), p1 = _mm256_permute2x128_si256(lo, hi, 0x31);
    if (stream) {
        _mm256_stream_si256((__m256i *)o, p0);
        _mm256_stream_si256((__m256i *)(o + 32), p1);
    } else {
        _mm256_storeu_si256((__m256i *)o, p0);
        _mm256_storeu_si256((__m256i *)(o + 32), p1);
    }
}

/* Columns from x in steps of 32 while they fit; returns the first column left. */
__attribute__((target("avx2"), always_inline)) static inline int yuv_rows_avx2_body(
    const uint8_t *y0, const uint8_t *y1, const uint8_t *u, const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w,
    const yuv_coeffs *k, int stream)
{
    const __m256i mid = _mm256_set1_epi16(1024), yoff = _mm256_set1_epi16(k->y_off), ymul = _mm256_set1_epi16(k->y_mul);
    const __m256i vr = _mm256_set1_epi16(k->v_r), ug = _mm256_set1_epi16(k->u_g), vg = _mm256_set1_epi16(k->v_g),
                  ub = _mm256_set1_epi16(k->u_b);
    for (; x + 32 <= w; x += 32) {
        __m256i cu = _mm256_sub_epi16(_mm256_slli_epi16(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(u + x / 2))), 3), mid);
        __m256i cv = _mm256_sub_epi16(_mm256_slli_epi16(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(v + x / 2))), 3), mid);
        /* The 16 chroma terms, reordered so that unpacking each with itself gives pixels 0-15 (lo) and 16-31 (hi). */
        __m256i r = _mm256_permute4x64_epi64(_mm256_mulhi_epi16(cv, vr), 0xD8);
        __m256i b = _mm256_permute4x64_epi64(_mm256_mulhi_epi16(cu, ub), 0xD8);
        __m256i g = _mm256_permute4x64_epi64(_mm256_add_epi16(_mm256_mulhi_epi16(cu, ug), _mm256_mulhi_epi16(cv, vg)), 0xD8);
        __m256i rl = _mm256_unpacklo_epi16(r, r), rh = _mm256_unpackhi_epi16(r, r);
        __m256i gl = _mm256_unpacklo_epi16(g, g), gh = _mm256_unpackhi_epi16(g, g);
        __m256i bl = _mm256_unpacklo_epi16(b, b), bh = _mm256_unpackhi_epi16(b, b);
        yuv_px16_avx2(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(y0 + x))), rl, gl, bl, yoff, ymul, o0 + 4 * x, stream);
        yuv_px16_avx2(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(y0 + x + 16))), rh, gh, bh, yoff, ymul, o0 + 4 * x + 64, stream);
        if (y1) {
            yuv_px16_avx2(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(y1 + x))), rl, gl, bl, yoff, ymul, o1 + 4 * x, stream);
            yuv_px16_avx2(_mm256_cvtepu8_epi16(_mm_loadu_si128((const __m128i *)(y1 + x + 16))), rh, gh, bh, yoff, ymul, o1 + 4 * x + 64, stream);
        }
    }
    return x;
}

__attribute__((target("avx2"))) static void yuv_rows_avx2(const uint8_t *y0, const uint8_t *y1, const uint8_t *u,
                                                          const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w,
                                                          const yuv_coeffs *k)
{
    x = yuv_rows_avx2_body(y0, y1, u, v, o0, o1, x, w, k, 0);
    yuv_rows_sse2(y0, y1, u, v, o0, o1, x, w, k);
}

/* The head pixels (an even number, so chroma pairs stay whole) that bring a row's stores from column x to an
 * `align`-byte boundary; -1 when they cannot (a row address that is not 8-byte aligned, or too narrow a row). */
static int yuv_stream_head(const uint8_t *o, int x, int w, int align, int step)
{
    uintptr_t at = (uintptr_t)(o + 4 * x);
    int head = (int)((align - (at & (uintptr_t)(align - 1))) & (uintptr_t)(align - 1)) / 4;
    return (at & 7) || x + head + step > w ? -1 : head;
}

/* As yuv_rows_avx2, but storing past the caches: the picture is not read again soon, and the decoder keeps its
 * reference pictures there. Rows whose stores cannot be aligned together go one at a time. */
__attribute__((target("avx2"))) static void yuv_rows_avx2_stream(const uint8_t *y0, const uint8_t *y1, const uint8_t *u,
                                                                 const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w,
                                                                 const yuv_coeffs *k)
{
    if (y1 && (((uintptr_t)o0 ^ (uintptr_t)o1) & 31)) {
        yuv_rows_avx2_stream(y0, NULL, u, v, o0, NULL, x, w, k);
        yuv_rows_avx2_stream(y1, NULL, u, v, o1, NULL, x, w, k);
        return;
    }
    int head = yuv_stream_head(o0, x, w, 32, 32);
    if (head < 0) { yuv_rows_avx2(y0, y1, u, v, o0, o1, x, w, k); return; }
    yuv_rows_c(y0, y1, u, v, o0, o1, x, x + head, k);
    x = yuv_rows_avx2_body(y0, y1, u, v, o0, o1, x + head, w, k, 1);
    yuv_rows_sse2(y0, y1, u, v, o0, o1, x, w, k);
}

/* Word indexes that repeat chroma terms 0-15 and 16-31 for two pixels each, and byte indexes that gather pixel q's
 * R, G, B, A from two packs of R B and G A (in each 128-bit quarter of a pack, 8 pixels: R or G of pixel q at
 * 16 (q / 8) + q % 8, B or A 8 after it; the second pack's bytes are numbered from 64). */
static const int16_t yuv_dup512[64] __attribute__((aligned(64))) = {
    0, 0, 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 9, 9, 10, 10, 11, 11, 12, 12, 13, 13, 14, 14, 15, 15,
    16, 16, 17, 17, 18, 18, 19, 19, 20, 20, 21, 21, 22, 22, 23, 23, 24, 24, 25, 25, 26, 26, 27, 27, 28, 28, 29, 29, 30, 30, 31, 31
};
static const uint8_t yuv_sel512[128] __attribute__((aligned(64))) = {
    0, 64, 8, 72, 1, 65, 9, 73, 2, 66, 10, 74, 3, 67, 11, 75,
    4, 68, 12, 76, 5, 69, 13, 77, 6, 70, 14, 78, 7, 71, 15, 79,
    16, 80, 24, 88, 17, 81, 25, 89, 18, 82, 26, 90, 19, 83, 27, 91,
    20, 84, 28, 92, 21, 85, 29, 93, 22, 86, 30, 94, 23, 87, 31, 95,
    32, 96, 40, 104, 33, 97, 41, 105, 34, 98, 42, 106, 35, 99, 43, 107,
    36, 100, 44, 108, 37, 101, 45, 109, 38, 102, 46, 110, 39, 103, 47, 111,
    48, 112, 56, 120, 49, 113, 57, 121, 50, 114, 58, 122, 51, 115, 59, 123,
    52, 116, 60, 124, 53, 117, 61, 125, 54, 118, 62, 126, 55, 119, 63, 127
};

/* Thirty-two pixels: luma as 16-bit words in order, chroma terms per pixel; `stream` stores past the caches (o is
 * then 64-byte aligned). */
__attribute__((target("avx512bw,avx512vbmi"), always_inline)) static inline void yuv_px32_avx512(
    __m512i yy, __m512i r, __m512i g, __m512i b, __m512i yoff, __m512i ymul, __m512i first, __m512i second, uint8_t *o,
    int stream)
{
    __m512i y = _mm512_mulhi_epi16(_mm512_sub_epi16(_mm512_slli_epi16(yy, 3), yoff), ymul);
    __m512i rb = _mm512_packus_epi16(_mm512_add_epi16(y, r), _mm512_add_epi16(y, b));
    __m512i ga = _mm512_packus_epi16(_mm512_add_epi16(y, g), _mm512_set1_epi16(255));
    __m512i p0 = _mm512_permutex2var_epi8(rb, first, ga), p1 = _mm512_permutex2var_epi8(rb, second, ga);
    if (stream) {
        _mm512_stream_si512((void *)o, p0);
        _mm512_stream_si512((void *)(o + 64), p1);
    } else {
        _mm512_storeu_si512((void *)o, p0);
        _mm512_storeu_si512((void *)(o + 64), p1);
    }
}

/* Columns from x in steps of 64 while they fit; returns the first column left. */
__attribute__((target("avx512bw,avx512vbmi"), always_inline)) static inline int yuv_rows_avx512_body(
    const uint8_t *y0, const uint8_t *y1, const uint8_t *u, const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w,
    const yuv_coeffs *k, int stream)
{
    const __m512i mid = _mm512_set1_epi16(1024), yoff = _mm512_set1_epi16(k->y_off), ymul = _mm512_set1_epi16(k->y_mul);
    const __m512i vr = _mm512_set1_epi16(k->v_r), ug = _mm512_set1_epi16(k->u_g), vg = _mm512_set1_epi16(k->v_g),
                  ub = _mm512_set1_epi16(k->u_b);
    const __m512i dup_lo = _mm512_load_si512(yuv_dup512), dup_hi = _mm512_load_si512(yuv_dup512 + 32);
    const __m512i first = _mm512_load_si512(yuv_sel512), second = _mm512_load_si512(yuv_sel512 + 64);
    for (; x + 64 <= w; x += 64) {
        __m512i cu = _mm512_sub_epi16(_mm512_slli_epi16(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(u + x / 2))), 3), mid);
        __m512i cv = _mm512_sub_epi16(_mm512_slli_epi16(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(v + x / 2))), 3), mid);
        __m512i r = _mm512_mulhi_epi16(cv, vr), b = _mm512_mulhi_epi16(cu, ub);
        __m512i g = _mm512_add_epi16(_mm512_mulhi_epi16(cu, ug), _mm512_mulhi_epi16(cv, vg));
        __m512i rl = _mm512_permutexvar_epi16(dup_lo, r), rh = _mm512_permutexvar_epi16(dup_hi, r);
        __m512i gl = _mm512_permutexvar_epi16(dup_lo, g), gh = _mm512_permutexvar_epi16(dup_hi, g);
        __m512i bl = _mm512_permutexvar_epi16(dup_lo, b), bh = _mm512_permutexvar_epi16(dup_hi, b);
        yuv_px32_avx512(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(y0 + x))), rl, gl, bl, yoff, ymul, first, second, o0 + 4 * x, stream);
        yuv_px32_avx512(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(y0 + x + 32))), rh, gh, bh, yoff, ymul, first, second, o0 + 4 * x + 128, stream);
        if (y1) {
            yuv_px32_avx512(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(y1 + x))), rl, gl, bl, yoff, ymul, first, second, o1 + 4 * x, stream);
            yuv_px32_avx512(_mm512_cvtepu8_epi16(_mm256_loadu_si256((const __m256i *)(y1 + x + 32))), rh, gh, bh, yoff, ymul, first, second, o1 + 4 * x + 128, stream);
        }
    }
    return x;
}

__attribute__((target("avx512bw,avx512vbmi"))) static void yuv_rows_avx512(const uint8_t *y0, const uint8_t *y1,
    const uint8_t *u, const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w, const yuv_coeffs *k)
{
    x = yuv_rows_avx512_body(y0, y1, u, v, o0, o1, x, w, k, 0);
    yuv_rows_avx2(y0, y1, u, v, o0, o1, x, w, k);
}

/* As yuv_rows_avx512, storing past the caches as yuv_rows_avx2_stream does. */
__attribute__((target("avx512bw,avx512vbmi"))) static void yuv_rows_avx512_stream(const uint8_t *y0, const uint8_t *y1,
    const uint8_t *u, const uint8_t *v, uint8_t *o0, uint8_t *o1, int x, int w, const yuv_coeffs *k)
{
    if (y1 && (((uintptr_t)o0 ^ (uintptr_t)o1) & 63)) {
        yuv_rows_avx512_stream(y0, NULL, u, v, o0, NULL, x, w, k);
        yuv_rows_avx512_stream(y1, NULL, u, v, o1, NULL, x, w, k);
        return;
    }
    int head = yuv_stream_head(o0, x, w, 64, 64);
    if (head < 0) { yuv_rows_avx512(y0, y1, u, v, o0, o1, x, w, k); return; }
    yuv_rows_c(y0, y1, u, v, o0, o1, x, x + head, k);
    x = yuv_rows_avx512_body(y0, y1, u, v, o0, o1, x + head, w, k, 1);
    yuv_rows_avx2(y0, y1, u, v, o0, o1, x, w, k);
}
#endif

enum { YUV_KERNEL_BEST = 0, YUV_KERNEL_C = 1, YUV_KERNEL_SSE2 = 2, YUV_KERNEL_AVX2 = 3, YUV_KERNEL_AVX512 = 4,
       YUV_KERNEL_AVX2_STREAM = 5, YUV_KERNEL_AVX512_STREAM = 6 };

/* The kernel asked for, or the fastest this processor runs (BEST); NULL when it cannot run here. */
static yuv_rows_fn yuv_kernel(int kind)
{
#if defined(__x86_64__)
    int avx2 = __builtin_cpu_supports("avx2");
    int avx512 = avx2 && __builtin_cpu_supports("avx512bw") && __builtin_cpu_supports("avx512vbmi");
    switch (kind) {
    case YUV_KERNEL_BEST: return avx512 ? yuv_rows_avx512_stream : avx2 ? yuv_rows_avx2_stream : yuv_rows_sse2;
    case YUV_KERNEL_SSE2: return yuv_rows_sse2;
    case YUV_KERNEL_AVX2: return avx2 ? yuv_rows_avx2 : NULL;
    case YUV_KERNEL_AVX512: return avx512 ? yuv_rows_avx512 : NULL;
    case YUV_KERNEL_AVX2_STREAM: return avx2 ? yuv_rows_avx2_stream : NULL;
    case YUV_KERNEL_AVX512_STREAM: return avx512 ? yuv_rows_avx512_stream : NULL;
    default: break;
    }
#else
    if (kind == YUV_KERNEL_BEST) return yuv_rows_c;
#endif
    return kind == YUV_KERNEL_C ? yuv_rows_c : NULL;
}

/* The formats the converter handles: their constants and whether two rows share a chroma row. */
static const yuv_coeffs *yuv_format(int format, int *shared_rows)
{
    switch (format) {
    case AV_PIX_FMT_YUV420P: *shared_rows = 1; return &yuv_limited;
    case AV_PIX_FMT_YUVJ420P: *shared_rows = 1; return &yuv_full;
    case AV_PIX_FMT_YUV422P: *shared_rows = 0; return &yuv_limited;
    case AV_PIX_FMT_YUVJ422P: *shared_rows = 0; return &yuv_full;
    default: return NULL;
    }
}

/* Converts a whole w×h picture into rows of out_stride bytes. */
static void yuv_convert(yuv_rows_fn fn, const yuv_coeffs *k, int shared_rows, const uint8_t *const data[4],
                        const int linesize[4], int w, int h, uint8_t *out, ptrdiff_t out_stride)
{
    const uint8_t *Y = data[0], *U = data[1], *V = data[2];
    int y = 0;
    if (shared_rows) {
        for (; y + 1 < h; y += 2)
            fn(Y + (ptrdiff_t)linesize[0] * y, Y + (ptrdiff_t)linesize[0] * (y + 1), U + (ptrdiff_t)linesize[1] * (y / 2),
               V + (ptrdiff_t)linesize[2] * (y / 2), out + out_stride * y, out + out_stride * (y + 1), 0, w, k);
    }
    for (; y < h; y++) {
        int c = shared_rows ? y / 2 : y;
        fn(Y + (ptrdiff_t)linesize[0] * y, NULL, U + (ptrdiff_t)linesize[1] * c, V + (ptrdiff_t)linesize[2] * c,
           out + out_stride * y, NULL, 0, w, k);
    }
#if defined(__x86_64__)
    _mm_sfence(); /* stores made past the caches are in order before the picture is handed on */
#endif
}

/* Fills a picture so that, at 4096×4096, every (Y, U, V) combination occurs: chroma
 * sample n carries the pair (n >> 8 & 255, n & 255) and its pixels the luma values (n >> 16) * count + 0..count-1.
 * seed != 0 fills it with pseudo-random samples instead. */
static void yuv_probe_fill(uint8_t *Y, uint8_t *U, uint8_t *V, int w, int h, int cw, int ch, int shared_rows, uint32_t seed)
{
    if (seed) {
        uint32_t s = seed;
        for (size_t i = 0; i < (size_t)w * h; i++) { s ^= s << 13; s ^= s >> 17; s ^= s << 5; Y[i] = (uint8_t)(s >> 7); }
        for (size_t i = 0; i < (size_t)cw * ch; i++) {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            U[i] = (uint8_t)(s >> 3); V[i] = (uint8_t)(s >> 17);
        }
        return;
    }
    int count = shared_rows ? 4 : 2;
    for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++) {
            uint32_t n = (uint32_t)(shared_rows ? y / 2 : y) * (uint32_t)cw + (uint32_t)(x / 2);
            int sub = shared_rows ? (y & 1) * 2 + (x & 1) : (x & 1);
            Y[(size_t)y * w + x] = (uint8_t)((n >> 16) * count + sub);
            if ((x & 1) == 0 && (!shared_rows || (y & 1) == 0)) { U[n] = (uint8_t)(n >> 8); V[n] = (uint8_t)n; }
        }
}

/* Converts a probe picture with swscale (the context the video reader would make) and with the converter's kernel
 * `kind`, and returns how many bytes differ, counting any byte the converter writes past a row's end; -1 when the
 * converter does not handle the format, -2 when the kernel cannot run on this processor, -3 when out of memory.
 * The converter reads planes of exactly the picture's size (a memory checker sees any read past them); swscale reads
 * copies with a decoder's padding, since its vector code reads whole groups of 16 samples. */
CM_EXPORT int64_t cm_yuv_compare(int format, int w, int h, uint32_t seed, int kind)
{
    int shared_rows;
    const yuv_coeffs *k = yuv_format(format, &shared_rows);
    if (!k || w <= 0 || h <= 0) return -1;
    yuv_rows_fn fn = yuv_kernel(kind);
    if (!fn) return -2;
    int cw = (w + 1) / 2, ch = shared_rows ? (h + 1) / 2 : h;
    /* Rows of the converter's picture end 16 to 28 bytes apart and start 0 to 56 bytes past a 64-byte boundary, so
     * every alignment a caller's buffer may have is met. */
    int stride = FFALIGN(w * 4, 16) + 16, shift = 8 * (int)(seed % 8);
    int sws_out_stride = FFALIGN(w * 4, 64) + 64; /* swscale writes whole groups of 16 pixels */
    const int plane_w[3] = { w, cw, cw }, plane_h[3] = { h, ch, ch };
    uint8_t *exact[3], *padded[3];
    int padded_stride[3], ok = 1;
    for (int p = 0; p < 3; p++) {
        padded_stride[p] = FFALIGN(plane_w[p], 64) + 64;
        exact[p] = av_malloc((size_t)plane_w[p] * plane_h[p]);
        padded[p] = av_malloc((size_t)padded_stride[p] * (plane_h[p] + 1));
        ok &= exact[p] && padded[p];
    }
    uint8_t *a = av_malloc((size_t)sws_out_stride * h + 256), *b = av_malloc((size_t)stride * h + 256 + 64);
    struct SwsContext *sws = sws_getContext(w, h, format, w, h, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    int64_t bad = -3;
    if (ok && a && b && sws) {
        yuv_probe_fill(exact[0], exact[1], exact[2], w, h, cw, ch, shared_rows, seed);
        for (int p = 0; p < 3; p++)
            av_image_copy_plane(padded[p], padded_stride[p], exact[p], plane_w[p], plane_w[p], plane_h[p]);
        const uint8_t *sws_src[4] = { padded[0], padded[1], padded[2], NULL };
        int sws_stride[4] = { padded_stride[0], padded_stride[1], padded_stride[2], 0 };
        uint8_t *dst[4] = { a, NULL, NULL, NULL };
        int dst_stride[4] = { sws_out_stride, 0, 0, 0 };
        sws_scale(sws, sws_src, sws_stride, 0, h, dst, dst_stride);
        const uint8_t *src[4] = { exact[0], exact[1], exact[2], NULL };
        int src_stride[4] = { w, cw, cw, 0 };
        memset(b, 0xA5, (size_t)stride * h + 256 + 64);
        uint8_t *out = b + shift;
        yuv_convert(fn, k, shared_rows, src, src_stride, w, h, out, stride);
        bad = 0;
        for (int i = 0; i < shift; i++) bad += b[i] != 0xA5;
        for (int y = 0; y < h; y++) {
            const uint8_t *ra = a + (size_t)sws_out_stride * y, *rb = out + (size_t)stride * y;
            for (int i = 0; i < w * 4; i++) bad += ra[i] != rb[i];
            for (int i = w * 4; i < stride; i++) bad += rb[i] != 0xA5;
        }
        for (int i = 0; i < 256; i++) bad += out[(size_t)stride * h + i] != 0xA5;
    }
    sws_freeContext(sws);
    for (int p = 0; p < 3; p++) { av_free(exact[p]); av_free(padded[p]); }
    av_free(a); av_free(b);
    return bad;
}

/* Whether a format converts to the same bytes as swscale here, checked on its first use in the process on probe
 * pictures of an even and an odd width, with the kernel the reader will use. */
static const int yuv_formats[4] = { AV_PIX_FMT_YUV420P, AV_PIX_FMT_YUVJ420P, AV_PIX_FMT_YUV422P, AV_PIX_FMT_YUVJ422P };
static pthread_once_t yuv_proof_once[4] = { PTHREAD_ONCE_INIT, PTHREAD_ONCE_INIT, PTHREAD_ONCE_INIT, PTHREAD_ONCE_INIT };
static int yuv_proven[4];

static void yuv_prove(int i)
{
    yuv_proven[i] = cm_yuv_compare(yuv_formats[i], 1026, 256, 0, YUV_KERNEL_BEST) == 0 &&
                    cm_yuv_compare(yuv_formats[i], 71, 38, 12345, YUV_KERNEL_BEST) == 0;
}
static void yuv_prove_0(void) { yuv_prove(0); }
static void yuv_prove_1(void) { yuv_prove(1); }
static void yuv_prove_2(void) { yuv_prove(2); }
static void yuv_prove_3(void) { yuv_prove(3); }

static int yuv_format_proven(int format)
{
    static void (*const prove[4])(void) = { yuv_prove_0, yuv_prove_1, yuv_prove_2, yuv_prove_3 };
    for (int i = 0; i < 4; i++)
        if (yuv_formats[i] == format) {
            pthread_once(&yuv_proof_once[i], prove[i]);
            return yuv_proven[i];
        }
    return 0;
}

/* ---------------------------------------------------------------------------------------------------------- */
/* Video                                                                                                        */

typedef struct cm_video {
    AVFormatContext *fmt;
    AVCodecContext *dec;
    AVStream *st;
    int stream;
    AVFrame *frame;
    AVPacket *pkt;
    struct SwsContext *sws;       /* the whole picture, or its direct part */
    struct SwsContext *sws_edge;  /* the columns right of the direct part */
    int sws_w, sws_h, sws_fmt;    /* the frames the converter was made for */
    int direct_w;                 /* columns converted straight into the caller's rows (0: none) */
    yuv_rows_fn own;              /* the converter of this file, when it gives swscale's bytes; then no sws */
    const yuv_coeffs *own_k;
    int own_shared_rows;
    int width, height;
    double fps;
    int64_t start_pts;
    int64_t skip_until;   /* frames below this number are decoded but not returned (exact seeking) */
    int flushing;         /* end of input sent to the decoder */
    int64_t last_index;
    uint8_t *rgb;         /* padded rows (64-byte multiples, room after the last) for what is not converted directly */
    int rgb_stride;
    char error[256];
} cm_video;

static void free_converter(cm_video *v)
{
    sws_freeContext(v->sws);
    sws_freeContext(v->sws_edge);
    av_freep(&v->rgb);
    v->sws = v->sws_edge = NULL;
    v->own = NULL;
}

static void video_free(cm_video *v)
{
    if (!v) return;
    free_converter(v);
    av_frame_free(&v->frame);
    av_packet_free(&v->pkt);
    avcodec_free_context(&v->dec);
    avformat_close_input(&v->fmt);
    av_free(v);
}

CM_EXPORT void cm_video_close(cm_video *v) { video_free(v); }

/* Reads the stream facts of an opened file, picks its best stream of one type, lets the demuxer skip every other
 * stream's packets (a video's sound is decoded from a handle of its own) and opens the stream's decoder, on
 * `threads` threads of frame and slice threading when threads > 0. `kind` ("video", "audio") names it in errors.
 * Returns the stream's index, or -1 with the cause in err. */
static int open_best_stream(AVFormatContext *fmt, enum AVMediaType type, int threads, const char *kind,
                            AVStream **st, AVCodecContext **dec, char *err, int errlen)
{
    char what[96];
    int ret = avformat_find_stream_info(fmt, NULL);
    if (ret < 0) { put_error(err, errlen, "cannot read the stream facts", ret); return -1; }
    const AVCodec *codec = NULL;
    int index = av_find_best_stream(fmt, type, -1, -1, &codec, 0);
    if (index < 0 || !codec) {
        snprintf(what, sizeof what, "the file has no %s stream that can be decoded", kind);
        put_error(err, errlen, what, index == AVERROR_STREAM_NOT_FOUND || index >= 0 ? 0 : index);
        return -1;
    }
    *st = fmt->streams[index];
    for (unsigned i = 0; i < fmt->nb_streams; i++)
        if ((int)i != index) fmt->streams[i]->discard = AVDISCARD_ALL;
    *dec = avcodec_alloc_context3(codec);
    if (!*dec) { put_error(err, errlen, "out of memory", 0); return -1; }
    avcodec_parameters_to_context(*dec, (*st)->codecpar);
    (*dec)->pkt_timebase = (*st)->time_base; /* lets the decoder move time stamps past the samples it skips */
    if (threads > 0) {
        (*dec)->thread_count = threads;
        (*dec)->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
    }
    ret = avcodec_open2(*dec, codec, NULL);
    if (ret < 0) {
        snprintf(what, sizeof what, "cannot open the %s decoder", kind);
        put_error(err, errlen, what, ret);
        return -1;
    }
    return index;
}

CM_EXPORT cm_video *cm_video_open(const char *path, int threads, char *err, int errlen)
{
    cm_video *v = av_mallocz(sizeof *v);
    if (!v) { put_error(err, errlen, "out of memory", 0); return NULL; }
    int ret = avformat_open_input(&v->fmt, path, NULL, NULL);
    if (ret < 0) { put_error(err, errlen, "cannot open the file", ret); video_free(v); return NULL; }
    v->stream = open_best_stream(v->fmt, AVMEDIA_TYPE_VIDEO, threads > 0 ? threads : 1, "video", &v->st, &v->dec, err, errlen);
    if (v->stream < 0) { video_free(v); return NULL; }
    v->width = v->dec->width;
    v->height = v->dec->height;
    if (v->width <= 0 || v->height <= 0) { put_error(err, errlen, "the video stream has no picture size", 0); video_free(v); return NULL; }
    AVRational r = v->st->avg_frame_rate;
    if (r.num <= 0 || r.den <= 0) r = v->st->r_frame_rate;
    v->fps = (r.num > 0 && r.den > 0) ? av_q2d(r) : 25.0;
    v->start_pts = v->st->start_time != AV_NOPTS_VALUE ? v->st->start_time : 0;
    v->frame = av_frame_alloc();
    v->pkt = av_packet_alloc();
    if (!v->frame || !v->pkt) { put_error(err, errlen, "out of memory", 0); video_free(v); return NULL; }
    v->last_index = -1;
    return v;
}

static double stream_duration(AVFormatContext *fmt, AVStream *st)
{
    if (st->duration != AV_NOPTS_VALUE && st->duration > 0) return st->duration * av_q2d(st->time_base);
    if (fmt->duration != AV_NOPTS_VALUE && fmt->duration > 0) return fmt->duration / (double)AV_TIME_BASE;
    return 0;
}

CM_EXPORT void cm_video_info(cm_video *v, cm_media_info *info)
{
    memset(info, 0, sizeof *info);
    info->has_video = 1;
    info->width = v->width;
    info->height = v->height;
    info->fps = v->fps;
    info->duration = stream_duration(v->fmt, v->st);
    if (v->st->nb_frames > 0) {
        info->frame_count = v->st->nb_frames;
        info->frame_count_exact = 1;
    } else {
        info->frame_count = (int64_t)llround(info->duration * v->fps);
    }
    if (info->duration <= 0 && info->frame_count > 0) info->duration = info->frame_count / v->fps;
    int a = av_find_best_stream(v->fmt, AVMEDIA_TYPE_AUDIO, -1, -1, NULL, 0);
    if (a >= 0) {
        AVStream *as = v->fmt->streams[a];
        info->has_audio = 1;
        info->sample_rate = as->codecpar->sample_rate;
        info->channels = as->codecpar->ch_layout.nb_channels;
        info->audio_frames = (int64_t)(stream_duration(v->fmt, as) * info->sample_rate);
    }
}

CM_EXPORT const char *cm_video_error(cm_video *v) { return v->error; }

static int64_t frame_number(cm_video *v, const AVFrame *f)
{
    int64_t ts = f->best_effort_timestamp;
    if (ts == AV_NOPTS_VALUE) ts = f->pts;
    if (ts == AV_NOPTS_VALUE) return v->last_index + 1;
    return (int64_t)llround((ts - v->start_pts) * av_q2d(v->st->time_base) * v->fps);
}

/* Formats whose conversion to RGBA takes swscale's unscaled path when the height is even: each output pixel depends
 * only on the samples at its own position, so a picture converts the same in two side-by-side parts. */
static int converts_by_columns(int format, int height)
{
    if (height & 1) return 0;
    switch (format) {
    case AV_PIX_FMT_YUV420P: case AV_PIX_FMT_YUVJ420P: case AV_PIX_FMT_YUV422P: case AV_PIX_FMT_YUVJ422P: return 1;
    default: return 0;
    }
}

/* Chooses how frames of this size and format become RGBA. Unscaled yuv420p, yuv422p and their yuvj twins at even
 * heights go through the converter above, straight into the caller's rows, when it is proven here. Otherwise
 * swscale: its vector code converts whole groups of 16 pixels:
 * a row of another width is rounded up (writing past its end, which would land beyond the caller's
 * width*height*4 bytes after the last row) or down (leaving its last pixels unconverted). So
 * - a width that is a multiple of 16 is converted straight into the caller's rows;
 * - otherwise, for the common planar formats, the widest multiple of 16 goes straight into the caller's rows and the
 *   few columns right of it are converted into padded rows and copied in;
 * - anything else (a frame of another size than the stream, odd heights, other formats) converts into padded rows
 *   that are then copied out whole. */
static int make_converter(cm_video *v)
{
    const AVFrame *f = v->frame;
    free_converter(v);
    v->sws_w = f->width; v->sws_h = f->height; v->sws_fmt = f->format;
    int unscaled = f->width == v->width && f->height == v->height;
    int shared_rows;
    const yuv_coeffs *k = yuv_format(f->format, &shared_rows);
    if (unscaled && !(f->height & 1) && k && yuv_format_proven(f->format)) {
        v->own = yuv_kernel(YUV_KERNEL_BEST);
        v->own_k = k;
        v->own_shared_rows = shared_rows;
        return 0;
    }
    v->direct_w = 0;
    if (unscaled && v->width % 16 == 0) v->direct_w = v->width;
    else if (unscaled && v->width > 16 && converts_by_columns(f->format, f->height)) v->direct_w = v->width & ~15;
    int first_w = v->direct_w > 0 ? v->direct_w : f->width, out_w = v->direct_w > 0 ? v->direct_w : v->width;
    v->sws = sws_getContext(first_w, f->height, f->format, out_w, v->height, AV_PIX_FMT_RGBA, SWS_BILINEAR, NULL, NULL, NULL);
    if (!v->sws) goto fail;
    int padded_w = v->direct_w == v->width ? 0 : v->direct_w > 0 ? v->width - v->direct_w : v->width;
    if (padded_w > 0) {
        if (v->direct_w > 0) {
            v->sws_edge = sws_getContext(padded_w, f->height, f->format, padded_w, v->height, AV_PIX_FMT_RGBA,
                                         SWS_BILINEAR, NULL, NULL, NULL);
            if (!v->sws_edge) goto fail;
        }
        v->rgb_stride = FFALIGN(padded_w * 4, 64);
        v->rgb = av_malloc((size_t)v->rgb_stride * v->height + 256);
        if (!v->rgb) { free_converter(v); put_error(v->error, sizeof v->error, "out of memory", 0); return -1; }
    }
    return 0;
fail:
    free_converter(v);
    put_error(v->error, sizeof v->error, "cannot convert this picture format to RGBA", 0);
    return -1;
}

/* Copies columns [x, x + w) of the padded rows into the caller's rows. */
static void copy_padded(cm_video *v, uint8_t *rgba, int x, int w)
{
    size_t row = (size_t)v->width * 4, bytes = (size_t)w * 4;
    for (int y = 0; y < v->height; y++) memcpy(rgba + row * y + (size_t)x * 4, v->rgb + (size_t)v->rgb_stride * y, bytes);
}

static int convert(cm_video *v, uint8_t *rgba)
{
    const AVFrame *f = v->frame;
    if ((!v->sws && !v->own) || v->sws_w != f->width || v->sws_h != f->height || v->sws_fmt != f->format)
        if (make_converter(v) < 0) return -1;
    if (v->own) {
        yuv_convert(v->own, v->own_k, v->own_shared_rows, (const uint8_t *const *)f->data, f->linesize, v->width,
                    v->height, rgba, (ptrdiff_t)v->width * 4);
        return 0;
    }
    const uint8_t *const *src = (const uint8_t *const *)f->data;
    uint8_t *padded[4] = { v->rgb, NULL, NULL, NULL };
    int padded_stride[4] = { v->rgb_stride, 0, 0, 0 };
    if (v->direct_w == 0) {
        sws_scale(v->sws, src, f->linesize, 0, f->height, padded, padded_stride);
        copy_padded(v, rgba, 0, v->width);
        return 0;
    }
    uint8_t *dst[4] = { rgba, NULL, NULL, NULL };
    int stride[4] = { v->width * 4, 0, 0, 0 };
    sws_scale(v->sws, src, f->linesize, 0, f->height, dst, stride);
    if (v->sws_edge) {
        /* The planes of the columns right of the direct part: chroma planes are subsampled across. */
        const AVPixFmtDescriptor *d = av_pix_fmt_desc_get(f->format);
        const uint8_t *edge[4] = { NULL, NULL, NULL, NULL };
        for (int p = 0; p < 4 && f->data[p]; p++)
            edge[p] = f->data[p] + (p == 1 || p == 2 ? v->direct_w >> d->log2_chroma_w : v->direct_w);
        sws_scale(v->sws_edge, edge, f->linesize, 0, f->height, padded, padded_stride);
        copy_padded(v, rgba, v->direct_w, v->width - v->direct_w);
    }
    return 0;
}

/* Reads the next frame. rgba (width*height*4 bytes, rows top-down) receives the picture when the frame's number is
 * at least convert_from (frames that are already late are decoded but not converted).
 * Returns 2 for a converted frame, 1 for a frame left unconverted, 0 at the end of the stream, -1 on an error
 * (cm_video_error tells which). */
CM_EXPORT int cm_video_read(cm_video *v, uint8_t *rgba, int64_t convert_from, int64_t *frame_index, double *seconds)
{
    for (;;) {
        int ret = avcodec_receive_frame(v->dec, v->frame);
        if (ret == 0) {
            int64_t n = frame_number(v, v->frame);
            if (n < v->skip_until) { av_frame_unref(v->frame); continue; }
            v->skip_until = 0;
            v->last_index = n;
            if (frame_index) *frame_index = n;
            if (seconds) *seconds = n / v->fps;
            int converted = 0;
            if (rgba && n >= convert_from) {
                if (convert(v, rgba) < 0) { av_frame_unref(v->frame); return -1; }
                converted = 1;
            }
            av_frame_unref(v->frame);
            return converted ? 2 : 1;
        }
        if (ret == AVERROR_EOF) return 0;
        if (ret != AVERROR(EAGAIN)) { put_error(v->error, sizeof v->error, "cannot decode the video", ret); return -1; }
        if (v->flushing) return 0;
        ret = av_read_frame(v->fmt, v->pkt);
        if (ret == AVERROR_EOF || (ret < 0 && avio_feof(v->fmt->pb))) {
            v->flushing = 1;
            avcodec_send_packet(v->dec, NULL);
            continue;
        }
        if (ret < 0) { put_error(v->error, sizeof v->error, "cannot read the file", ret); return -1; }
        if (v->pkt->stream_index != v->stream) { av_packet_unref(v->pkt); continue; }
        /* While seeking forward to a frame, pictures before it that no other picture refers to need no decoding. */
        enum AVDiscard discard = AVDISCARD_DEFAULT;
        if (v->skip_until > 0 && v->pkt->pts != AV_NOPTS_VALUE &&
            llround((v->pkt->pts - v->start_pts) * av_q2d(v->st->time_base) * v->fps) < v->skip_until)
            discard = AVDISCARD_NONREF;
        v->dec->skip_frame = discard;
        ret = avcodec_send_packet(v->dec, v->pkt);
        av_packet_unref(v->pkt);
        /* A damaged packet is skipped; the decoder resynchronises at the next keyframe. */
        if (ret < 0 && ret != AVERROR(EAGAIN) && ret != AVERROR_INVALIDDATA) {
            put_error(v->error, sizeof v->error, "cannot decode the video", ret);
            return -1;
        }
    }
}

/* Positions the stream so that the next cm_video_read returns frame `target` (or the first frame after it). */
CM_EXPORT int cm_video_seek(cm_video *v, int64_t target)
{
    if (target < 0) target = 0;
    AVRational tb = v->st->time_base;
    /* The frame's timestamp, a hair early so rounding never lands past it. */
    int64_t ts = v->start_pts + av_rescale_q((int64_t)llround(target * 1000000.0 / v->fps) - 1000, AV_TIME_BASE_Q, tb);
    if (ts < v->start_pts) ts = v->start_pts;
    int ret = av_seek_frame(v->fmt, v->stream, ts, AVSEEK_FLAG_BACKWARD);
    if (ret < 0) ret = av_seek_frame(v->fmt, v->stream, v->start_pts, AVSEEK_FLAG_BACKWARD | AVSEEK_FLAG_ANY);
    if (ret < 0) { put_error(v->error, sizeof v->error, "cannot seek in the video", ret); return -1; }
    avcodec_flush_buffers(v->dec);
    v->flushing = 0;
    v->skip_until = target;
    v->last_index = target - 1;
    return 0;
}

/* ---------------------------------------------------------------------------------------------------------- */
/* Audio                                                                                                        */

typedef struct cm_memory {
    uint8_t *data;
    int64_t size;
    int64_t pos;
} cm_memory;

typedef struct cm_audio {
    AVFormatContext *fmt;
    AVIOContext *avio;
    cm_memory *mem;
    AVCodecContext *dec;
    AVStream *st;
    int stream;
    AVFrame *frame;
    AVPacket *pkt;
    SwrContext *swr;
    int out_rate, out_channels;
    float *buf;             /* decoded, converted frames not yet handed out */
    int buf_cap, buf_len, buf_pos;   /* in sample frames */
    int64_t position;       /* output sample frame (time × out_rate) of buf[buf_pos] */
    int64_t out_pos;        /* the next output sample frame the reader is owed */
    int anchor;             /* take the position from the next decoded frame's time stamp */
    int flushing, drained;
    int64_t start_pts;
    char error[256];
} cm_audio;

static int mem_read(void *opaque, uint8_t *buf, int size)
{
    cm_memory *m = opaque;
    int64_t left = m->size - m->pos;
    if (left <= 0) return AVERROR_EOF;
    if (size > left) size = (int)left;
    memcpy(buf, m->data + m->pos, (size_t)size);
    m->pos += size;
    return size;
}

static int64_t mem_seek(void *opaque, int64_t offset, int whence)
{
    cm_memory *m = opaque;
    if (whence == AVSEEK_SIZE) return m->size;
    int64_t base = (whence & 3) == SEEK_CUR ? m->pos : (whence & 3) == SEEK_END ? m->size : 0;
    int64_t p = base + offset;
    if (p < 0 || p > m->size) return AVERROR(EINVAL);
    m->pos = p;
    return p;
}

static void audio_free(cm_audio *a)
{
    if (!a) return;
    swr_free(&a->swr);
    av_frame_free(&a->frame);
    av_packet_free(&a->pkt);
    avcodec_free_context(&a->dec);
    avformat_close_input(&a->fmt);
    if (a->avio) { av_freep(&a->avio->buffer); avio_context_free(&a->avio); }
    if (a->mem) { av_free(a->mem->data); av_free(a->mem); }
    av_free(a->buf);
    av_free(a);
}

CM_EXPORT void cm_audio_close(cm_audio *a) { audio_free(a); }

static int audio_make_swr(cm_audio *a)
{
    swr_free(&a->swr);
    /* av_channel_layout_copy frees what its target held first: both start zeroed, never as stack garbage. */
    AVChannelLayout out = { 0 }, in = { 0 };
    av_channel_layout_default(&out, a->out_channels);
    if (a->dec->ch_layout.order == AV_CHANNEL_ORDER_UNSPEC || a->dec->ch_layout.nb_channels <= 0)
        av_channel_layout_default(&in, a->dec->ch_layout.nb_channels > 0 ? a->dec->ch_layout.nb_channels : 1);
    else
        av_channel_layout_copy(&in, &a->dec->ch_layout);
    int ret = swr_alloc_set_opts2(&a->swr, &out, AV_SAMPLE_FMT_FLT, a->out_rate,
                                  &in, a->dec->sample_fmt, a->dec->sample_rate, 0, NULL);
    av_channel_layout_uninit(&in);
    av_channel_layout_uninit(&out);
    if (ret < 0 || swr_init(a->swr) < 0) return -1;
    return 0;
}

/* Opens the best audio stream of a file (path) or of a memory buffer (data, size; copied). */
CM_EXPORT cm_audio *cm_audio_open(const char *path, const uint8_t *data, int64_t size,
                                  int out_rate, int out_channels, char *err, int errlen)
{
    cm_audio *a = av_mallocz(sizeof *a);
    if (!a) { put_error(err, errlen, "out of memory", 0); return NULL; }
    a->out_rate = out_rate > 0 ? out_rate : 48000;
    a->out_channels = out_channels > 0 ? out_channels : 2;
    int ret;
    if (data) {
        a->mem = av_mallocz(sizeof *a->mem);
        a->mem->data = av_malloc(size > 0 ? (size_t)size : 1);
        if (!a->mem->data) { put_error(err, errlen, "out of memory", 0); audio_free(a); return NULL; }
        memcpy(a->mem->data, data, (size_t)size);
        a->mem->size = size;
        uint8_t *iobuf = av_malloc(32768);
        a->avio = avio_alloc_context(iobuf, 32768, 0, a->mem, mem_read, NULL, mem_seek);
        a->fmt = avformat_alloc_context();
        a->fmt->pb = a->avio;
        a->fmt->flags |= AVFMT_FLAG_CUSTOM_IO;
        ret = avformat_open_input(&a->fmt, NULL, NULL, NULL);
    } else {
        ret = avformat_open_input(&a->fmt, path, NULL, NULL);
    }
    if (ret < 0) { put_error(err, errlen, "cannot open the sound", ret); audio_free(a); return NULL; }
    a->stream = open_best_stream(a->fmt, AVMEDIA_TYPE_AUDIO, 0, "audio", &a->st, &a->dec, err, errlen);
    if (a->stream < 0) { audio_free(a); return NULL; }
    if (audio_make_swr(a) < 0) { put_error(err, errlen, "cannot convert this sound format", 0); audio_free(a); return NULL; }
    a->frame = av_frame_alloc();
    a->pkt = av_packet_alloc();
    a->start_pts = a->st->start_time != AV_NOPTS_VALUE ? a->st->start_time : 0;
    a->anchor = 1;
    return a;
}

CM_EXPORT void cm_audio_info(cm_audio *a, cm_media_info *info)
{
    memset(info, 0, sizeof *info);
    info->has_audio = 1;
    info->sample_rate = a->dec->sample_rate;
    info->channels = a->dec->ch_layout.nb_channels;
    info->duration = stream_duration(a->fmt, a->st);
    info->audio_frames = (int64_t)llround(info->duration * a->dec->sample_rate);
}

CM_EXPORT const char *cm_audio_error(cm_audio *a) { return a->error; }

static int audio_reserve(cm_audio *a, int frames)
{
    if (a->buf_len + frames <= a->buf_cap) return 0;
    int cap = a->buf_cap ? a->buf_cap : 4096;
    while (cap < a->buf_len + frames) cap *= 2;
    float *nb = av_realloc(a->buf, (size_t)cap * a->out_channels * sizeof(float));
    if (!nb) return -1;
    a->buf = nb;
    a->buf_cap = cap;
    return 0;
}

/* Decodes more sound into the buffer. 1: got some, 0: end, -1: error. */
static int audio_fill(cm_audio *a)
{
    /* Keep unread frames at the front. */
    if (a->buf_pos > 0) {
        int left = a->buf_len - a->buf_pos;
        memmove(a->buf, a->buf + (size_t)a->buf_pos * a->out_channels, (size_t)left * a->out_channels * sizeof(float));
        a->buf_len = left;
        a->buf_pos = 0;
    }
    for (;;) {
        int ret = avcodec_receive_frame(a->dec, a->frame);
        if (ret == 0) {
            if (a->anchor && a->buf_len == 0) {
                /* After opening or seeking, place the sound by the frame's own time stamp. */
                a->anchor = 0;
                if (a->frame->pts != AV_NOPTS_VALUE)
                    a->position = (int64_t)llround((a->frame->pts - a->start_pts) * av_q2d(a->st->time_base) * a->out_rate);
                else
                    a->position = a->out_pos;
            }
            int want = swr_get_out_samples(a->swr, a->frame->nb_samples);
            if (audio_reserve(a, want) < 0) { put_error(a->error, sizeof a->error, "out of memory", 0); return -1; }
            uint8_t *out = (uint8_t *)(a->buf + (size_t)a->buf_len * a->out_channels);
            int got = swr_convert(a->swr, &out, want, (const uint8_t **)a->frame->extended_data, a->frame->nb_samples);
            av_frame_unref(a->frame);
            if (got < 0) { put_error(a->error, sizeof a->error, "cannot convert the sound", got); return -1; }
            a->buf_len += got;
            if (got > 0) return 1;
            continue;
        }
        if (ret == AVERROR_EOF) {
            if (a->drained) return 0;
            a->drained = 1;
            int want = swr_get_out_samples(a->swr, 0);
            if (want > 0 && audio_reserve(a, want) == 0) {
                uint8_t *out = (uint8_t *)(a->buf + (size_t)a->buf_len * a->out_channels);
                int got = swr_convert(a->swr, &out, want, NULL, 0);
                if (got > 0) { a->buf_len += got; return 1; }
            }
            return 0;
        }
        if (ret != AVERROR(EAGAIN)) { put_error(a->error, sizeof a->error, "cannot decode the sound", ret); return -1; }
        if (a->flushing) return 0;
        ret = av_read_frame(a->fmt, a->pkt);
        if (ret == AVERROR_EOF || (ret < 0 && a->fmt->pb && avio_feof(a->fmt->pb))) {
            a->flushing = 1;
            avcodec_send_packet(a->dec, NULL);
            continue;
        }
        if (ret < 0) { put_error(a->error, sizeof a->error, "cannot read the sound", ret); return -1; }
        if (a->pkt->stream_index != a->stream) { av_packet_unref(a->pkt); continue; }
        ret = avcodec_send_packet(a->dec, a->pkt);
        av_packet_unref(a->pkt);
        if (ret < 0 && ret != AVERROR(EAGAIN) && ret != AVERROR_INVALIDDATA) {
            put_error(a->error, sizeof a->error, "cannot decode the sound", ret);
            return -1;
        }
    }
}

/* Reads up to max_frames sample frames (interleaved float, out_channels each). Returns the count, 0 at the end,
 * -1 on an error. */
CM_EXPORT int cm_audio_read(cm_audio *a, float *out, int max_frames)
{
    int done = 0;
    while (done < max_frames) {
        if (a->buf_pos >= a->buf_len) {
            int r = audio_fill(a);
            if (r < 0) return done > 0 ? done : -1;
            if (r == 0) break;
        }
        int avail = a->buf_len - a->buf_pos;
        if (a->position < a->out_pos) {
            /* Sound before the reader's position (seek pre-roll, decoder priming): dropped. */
            int64_t drop = a->out_pos - a->position;
            if (drop > avail) drop = avail;
            a->buf_pos += (int)drop;
            a->position += drop;
            continue;
        }
        int n = max_frames - done;
        if (a->position > a->out_pos) {
            /* The sound starts later than the reader's position: silence up to it. */
            int64_t gap = a->position - a->out_pos;
            if (gap < n) n = (int)gap;
            memset(out + (size_t)done * a->out_channels, 0, (size_t)n * a->out_channels * sizeof(float));
            a->out_pos += n;
            done += n;
            continue;
        }
        if (n > avail) n = avail;
        memcpy(out + (size_t)done * a->out_channels, a->buf + (size_t)a->buf_pos * a->out_channels,
               (size_t)n * a->out_channels * sizeof(float));
        a->buf_pos += n;
        a->position += n;
        a->out_pos += n;
        done += n;
    }
    return done;
}

/* Positions the sound so that the next read starts at output sample frame `frame`. The decoder starts a little
 * earlier (MP3's bit reservoir and Vorbis's overlap need the packets before) and drops what comes before it. */
CM_EXPORT int cm_audio_seek(cm_audio *a, int64_t frame)
{
    if (frame < 0) frame = 0;
    int64_t preroll = a->out_rate / 10;
    int64_t from = frame > preroll ? frame - preroll : 0;
    int64_t ts = a->start_pts + av_rescale_q(from, (AVRational){1, a->out_rate}, a->st->time_base);
    int ret = av_seek_frame(a->fmt, a->stream, ts, AVSEEK_FLAG_BACKWARD);
    if (ret < 0) ret = av_seek_frame(a->fmt, a->stream, a->start_pts, AVSEEK_FLAG_BACKWARD | AVSEEK_FLAG_ANY);
    if (ret < 0) { put_error(a->error, sizeof a->error, "cannot seek in the sound", ret); return -1; }
    avcodec_flush_buffers(a->dec);
    if (audio_make_swr(a) < 0) { put_error(a->error, sizeof a->error, "cannot convert this sound format", 0); return -1; }
    a->flushing = 0;
    a->drained = 0;
    a->buf_len = a->buf_pos = 0;
    a->out_pos = frame;
    a->position = frame;
    a->anchor = 1;
    return 0;
}
