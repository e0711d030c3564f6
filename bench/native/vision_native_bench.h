/* The vision steps timed in plain C++ (dlib's C++ API, the OpenCV inside OpenCvSharp's
 * runtime) on the detector and shape predictors that the dlib shim loaded, so that the
 * managed benchmark times both sides in one process on the same memory.
 *
 * Each step function runs its step `repeat` times (one call from the managed side for many
 * runs) and returns a positive count from the last run, or -1 when the step failed. Handles
 * come from the shim this library is linked against, and the steps write into the same
 * buffers of theirs that the shim's functions use; one caller at a time per frame. */
#ifndef VISION_NATIVE_BENCH_H
#define VISION_NATIVE_BENCH_H

#include "arstudio_dlib.h"

#ifdef __cplusplus
extern "C" {
#endif

#define VNB_API __attribute__((visibility("default")))

typedef struct vnb_frame vnb_frame;

/* Copies an 8-bit RGBA frame (rows `stride` bytes apart) into dlib images, RGBA and grey,
 * made once here; NULL when the frame is empty or memory runs out. */
VNB_API vnb_frame* vnb_frame_create(const uint8_t* rgba, int32_t width, int32_t height, int32_t stride);
VNB_API void vnb_frame_destroy(vnb_frame* frame);

/* The pixels of the frame's RGBA (`channels` 4) or grey (1) image, rows stored one after the
 * other (width * channels bytes each), owned by the frame; NULL for another channel count.
 * The managed side reads the same pixels, so that both sides' image memory is the same too. */
VNB_API uint8_t* vnb_frame_pixels(vnb_frame* frame, int32_t channels);

/* 1 when the shim in this process is the build this library was compiled for (AVX2 or
 * baseline) and reads the predictor's part count where this library does: the handles'
 * layout agrees. 0 otherwise. */
VNB_API int32_t vnb_matches_shim(const arv_shape_predictor* predictor);

/* HOG detection on the grey image: returns the number of faces. */
VNB_API int32_t vnb_detect_grey(vnb_frame* frame, arv_face_detector* detector, int32_t repeat);

/* The RGBA image turned into dlib's intensity in the detector's own buffer, as the shim does,
 * then HOG detection: returns the number of faces. */
VNB_API int32_t vnb_detect_rgba(vnb_frame* frame, arv_face_detector* detector, int32_t repeat);

/* Fits the landmarks inside the rectangle (pixels, dlib's whole-pixel box) of the RGBA image;
 * returns the part count and, when `xy` is not NULL, writes the last fit's x0, y0, x1, ... */
VNB_API int32_t vnb_fit(vnb_frame* frame, const arv_shape_predictor* predictor,
    int32_t left, int32_t top, int32_t width, int32_t height, float* xy, int32_t repeat);

/* The chained head-pose solve on 68 landmarks (x0, y0, ...): solvePnP from the previous
 * pose (the first one starts without a guess), then the reprojection test the tracker makes.
 * Returns 1 and, when `tvec` is not NULL, writes the translation; -1 when a solve lands behind
 * the camera or misses the points (the tracker's retry from a frontal guess is not timed here). */
VNB_API int32_t vnb_solve(vnb_frame* frame, const float* xy68, double* tvec, int32_t repeat);

/* The whole per-frame step with its own chained pose: RGBA detection, a fit of the first face
 * with the 68-point predictor, the chained solve. Returns 1, or -1 without a face or a pose. */
VNB_API int32_t vnb_frame_step(vnb_frame* frame, arv_face_detector* detector,
    const arv_shape_predictor* predictor, int32_t repeat);

#ifdef __cplusplus
}
#endif

#endif
