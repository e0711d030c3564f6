/* C ABI over dlib's HOG frontal face detector and shape predictor.
 *
 * Images are borrowed, never copied past the call: 8-bit pixels, `channels` 1 (grey),
 * 3 (RGB or BGR) or 4 (RGBA), rows `stride` bytes apart, row 0 at the top.
 * Functions that can fail return a negative value and write a NUL-terminated message
 * into `error` (at most `error_size` bytes). Handles are not thread-safe: one caller
 * at a time per handle. */
#ifndef ARSTUDIO_DLIB_H
#define ARSTUDIO_DLIB_H

#include <stdint.h>

#ifdef __cplusplus
extern "C" {
#endif

#define ARV_API __attribute__((visibility("default")))

typedef struct arv_face_detector arv_face_detector;
typedef struct arv_shape_predictor arv_shape_predictor;

/* One detection: the rectangle in pixels (dlib's inclusive corners turned into
 * left, top, width, height) and the detector's confidence. */
typedef struct arv_detection {
    int32_t left, top, width, height;
    double score;
} arv_detection;

/* Version of this ABI; the managed side refuses a library whose version differs. */
ARV_API int32_t arv_abi_version(void);

/* 1 when this build uses AVX2/FMA code paths, 0 for the baseline build. */
ARV_API int32_t arv_uses_avx2(void);

/* The dlib release the shim was built against: major * 10000 + minor * 100 + patch. */
ARV_API int32_t arv_dlib_version(void);

ARV_API arv_face_detector* arv_face_detector_create(void);
ARV_API void arv_face_detector_destroy(arv_face_detector* detector);

/* How many threads a face search uses (whole image or region), the caller's included: its pyramid levels are
 * scanned side by side with exactly the result of dlib's single call. 1 is dlib's own call. The
 * default is min(4, cores - 1); counts above 64 are taken as 64. The helper threads are made on
 * the next search and kept until the count changes or the detector is destroyed.
 * Returns the count in effect, or -1 for no detector or a count below 1. */
ARV_API int32_t arv_face_detector_set_threads(arv_face_detector* detector, int32_t threads);
ARV_API int32_t arv_face_detector_threads(const arv_face_detector* detector);

/* Detects faces; colour images are searched on their intensity, as dlib reads them
 * (alpha is ignored: every pixel counts as opaque).
 * Writes at most `capacity` detections in dlib's output order and returns how many
 * there are in total (which may exceed `capacity`), or -1 on error. */
ARV_API int32_t arv_face_detector_detect(arv_face_detector* detector,
    const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t channels,
    double adjust_threshold, arv_detection* out, int32_t capacity,
    char* error, int32_t error_size);

/* Detects faces inside the region (left, top, width, height) of the image, clipped to it, after
 * scaling the region by `scale` (at most 1: a face too small for the whole-frame search stays too
 * small). Detections come back in the image's pixels, as from arv_face_detector_detect. */
ARV_API int32_t arv_face_detector_detect_region(arv_face_detector* detector,
    const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t channels,
    int32_t left, int32_t top, int32_t region_width, int32_t region_height, double scale,
    double adjust_threshold, arv_detection* out, int32_t capacity,
    char* error, int32_t error_size);

/* Loads a shape predictor file; returns NULL and a message on failure. */
ARV_API arv_shape_predictor* arv_shape_predictor_load(const char* path,
    char* error, int32_t error_size);
ARV_API void arv_shape_predictor_destroy(arv_shape_predictor* predictor);
ARV_API int32_t arv_shape_predictor_num_parts(const arv_shape_predictor* predictor);

/* Fits the landmarks inside the rectangle (left, top, width, height in pixels, rounded
 * to dlib's whole-pixel rectangle). Writes x0, y0, x1, y1, ... into `xy` (2 * num_parts
 * floats, which `capacity` must allow) and returns num_parts, or -1 on error. The points
 * keep their sub-pixel position: the cascade is dlib's, without its final rounding. */
ARV_API int32_t arv_shape_predictor_fit(const arv_shape_predictor* predictor,
    const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t channels,
    float left, float top, float rect_width, float rect_height,
    float* xy, int32_t capacity, char* error, int32_t error_size);

/* The same fit through dlib's own shape_predictor, whose points are whole pixels; built on
 * first use. For checking the sub-pixel fit against dlib, not for the frame loop. */
ARV_API int32_t arv_shape_predictor_fit_whole_pixels(arv_shape_predictor* predictor,
    const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t channels,
    float left, float top, float rect_width, float rect_height,
    float* xy, int32_t capacity, char* error, int32_t error_size);

#ifdef __cplusplus
}
#endif

#endif
