// The native side of bench/Vision.Bench: each step in plain C++ on dlib's C++ API and on the
// OpenCV inside OpenCvSharp's runtime (its C exports), run `repeat` times per call.
#include "vision_native_bench.h"

#include "arstudio_handles.h"

#include <algorithm>
#include <cmath>
#include <cstddef>
#include <cstring>
#include <exception>
#include <iterator>
#include <stdexcept>
#include <vector>

// OpenCvSharp's C exports; each returns 0 unless OpenCV threw. Matrices and arrays are opaque.
extern "C" {
int calib3d_solvePnP_vector(const float* objectPoints, int objectCount, const float* imagePoints, int imageCount,
                            double* cameraMatrix, double* distCoeffs, int distCount, double* rvec, double* tvec,
                            int useExtrinsicGuess, int flags);
int calib3d_projectPoints_InputArray(void* objectPoints, void* rvec, void* tvec, void* cameraMatrix,
                                     void* distCoeffs, void* imagePoints, void* jacobian, double aspectRatio);
int core_Mat_new8(int rows, int cols, int type, void* data, size_t step, void** mat);
int core_Mat_delete(void* mat);
int core_InputArray_new_byMat(void* mat, void** array);
int core_InputArray_delete(void* array);
int core_OutputArray_new_byMat(void* mat, void** array);
int core_OutputArray_delete(void* array);
}

namespace {

constexpr int kCv32FC2 = 13, kCv32FC3 = 21, kCv64FC1 = 6;

// The six-point head model and, in the same order, the 68-point landmarks paired with it.
constexpr float kHeadModel[18] = {-34, 90, 83, 34, 90, 83, 0, 50, 117, 0, 32, 97, -79, 90, 10, 79, 90, 10};

void pose_points(const float* xy68, float* out) {
    auto mid = [&](int a, int b, int i) {
        out[2 * i] = (xy68[2 * a] + xy68[2 * b]) * 0.5f;
        out[2 * i + 1] = (xy68[2 * a + 1] + xy68[2 * b + 1]) * 0.5f;
    };
    mid(38, 41, 0);
    mid(43, 46, 1);
    mid(30, 30, 2);
    mid(33, 33, 3);
    mid(0, 0, 4);
    mid(16, 16, 5);
}

// A matrix header over caller-owned data, wrapped as an input or output array once.
class cv_header {
public:
    cv_header(int rows, int cols, int type, void* data, bool output) : output_(output) {
        if (core_Mat_new8(rows, cols, type, data, 0, &mat_) != 0 ||
            (output ? core_OutputArray_new_byMat(mat_, &array_) : core_InputArray_new_byMat(mat_, &array_)) != 0)
            throw std::runtime_error("OpenCV matrix header");
    }
    cv_header(const cv_header&) = delete;
    cv_header& operator=(const cv_header&) = delete;
    ~cv_header() {
        if (array_ != nullptr) output_ ? core_OutputArray_delete(array_) : core_InputArray_delete(array_);
        if (mat_ != nullptr) core_Mat_delete(mat_);
    }
    void* array() const { return array_; }

private:
    bool output_;
    void* mat_ = nullptr;
    void* array_ = nullptr;
};

// The tracker's chained solve: iterative solvePnP from the previous pose while that pose is in
// view, then the reprojection test (a pose in front of the camera within 5 % of the eye
// distance is kept; the managed side re-solves otherwise, which this bench does not time).
class chained_pose {
public:
    chained_pose(long width, long height)
        : width_(static_cast<float>(width)), height_(static_cast<float>(height)),
          camera_{static_cast<double>(std::max(width, height)), 0, width * 0.5, 0,
                  static_cast<double>(std::max(width, height)), height * 0.5, 0, 0, 1},
          model_h_(6, 1, kCv32FC3, model_, false), rvec_h_(3, 1, kCv64FC1, rvec_, false),
          tvec_h_(3, 1, kCv64FC1, tvec_, false), camera_h_(3, 3, kCv64FC1, camera_, false),
          dist_h_(4, 1, kCv64FC1, dist_, false), projected_h_(6, 1, kCv32FC2, projected_, true) {
        std::copy(std::begin(kHeadModel), std::end(kHeadModel), model_);
    }

    bool solve(const float* xy68) {
        pose_points(xy68, image_);
        const bool guess = started_ && in_view();
        if (calib3d_solvePnP_vector(model_, 6, image_, 6, camera_, dist_, 4, rvec_, tvec_, guess, 0) != 0) return false;
        started_ = true;
        if (!(tvec_[2] > 0)) return false;
        if (calib3d_projectPoints_InputArray(model_h_.array(), rvec_h_.array(), tvec_h_.array(), camera_h_.array(),
                                             dist_h_.array(), projected_h_.array(), nullptr, 0) != 0)
            return false;
        double sum = 0;
        for (int i = 0; i < 6; ++i) sum += distance(image_ + 2 * i, projected_ + 2 * i);
        return sum / 6 <= kRetryError * std::max(1.0, distance(image_, image_ + 2));
    }

    const double* tvec() const { return tvec_; }

private:
    static constexpr double kRetryError = 0.05;
    static constexpr float kNear = 1, kFar = 3000;

    static double distance(const float* a, const float* b) {
        const double dx = static_cast<double>(a[0]) - b[0], dy = static_cast<double>(a[1]) - b[1];
        return std::sqrt(dx * dx + dy * dy);
    }

    // The previous translation inside the camera's view volume (principal point at the centre).
    bool in_view() const {
        if (std::isnan(tvec_[2])) return false;
        const float f = std::max(width_, height_);
        const float x = static_cast<float>(tvec_[0]), y = static_cast<float>(tvec_[1]), z = static_cast<float>(tvec_[2]);
        if (z == 0) return true;
        const float cx = 2 * f / width_ * x, cy = 2 * f / height_ * y;
        const float cz = (kFar + kNear) / (kFar - kNear) * z - 2 * kFar * kNear / (kFar - kNear);
        auto inside = [](float v) { return v >= -1 && v <= 1; };
        return inside(cx / z) && inside(cy / z) && inside(cz / z);
    }

    float width_, height_;
    double camera_[9];
    double dist_[4] = {0, 0, 0, 0};
    double rvec_[3] = {0, 0, 0};
    double tvec_[3] = {0, 0, 0};
    float model_[18];
    float image_[12] = {};
    float projected_[12] = {};
    bool started_ = false;
    cv_header model_h_, rvec_h_, tvec_h_, camera_h_, dist_h_, projected_h_;
};

}  // namespace

struct vnb_frame {
    vnb_frame(long width, long height) : rgba(height, width), solve_pose(width, height), frame_pose(width, height) {}

    dlib::array2d<dlib::rgb_alpha_pixel> rgba;
    dlib::array2d<unsigned char> grey;
    chained_pose solve_pose, frame_pose;
};

extern "C" {

vnb_frame* vnb_frame_create(const uint8_t* rgba, int32_t width, int32_t height, int32_t stride) {
    if (rgba == nullptr || width <= 0 || height <= 0 || stride < 4 * width) return nullptr;
    try {
        auto* frame = new vnb_frame(width, height);
        for (long r = 0; r < height; ++r) std::memcpy(&frame->rgba[r][0], rgba + r * stride, 4 * static_cast<size_t>(width));
        dlib::assign_image(frame->grey, frame->rgba);
        return frame;
    } catch (const std::exception&) {
        return nullptr;
    }
}

void vnb_frame_destroy(vnb_frame* frame) { delete frame; }

uint8_t* vnb_frame_pixels(vnb_frame* frame, int32_t channels) {
    if (frame == nullptr) return nullptr;
    if (channels == 4) return reinterpret_cast<uint8_t*>(&frame->rgba[0][0]);
    if (channels == 1) return &frame->grey[0][0];
    return nullptr;
}

int32_t vnb_matches_shim(const arv_shape_predictor* predictor) {
#if defined(__AVX2__)
    const int32_t avx2 = 1;
#else
    const int32_t avx2 = 0;
#endif
    return predictor != nullptr && arv_uses_avx2() == avx2 &&
           static_cast<int32_t>(predictor->cascade.num_parts()) == arv_shape_predictor_num_parts(predictor);
}

int32_t vnb_detect_grey(vnb_frame* frame, arv_face_detector* detector, int32_t repeat) {
    try {
        for (int32_t i = 0; i < repeat; ++i) detector->detector(frame->grey, detector->detections, 0.0);
        return static_cast<int32_t>(detector->detections.size());
    } catch (const std::exception&) {
        return -1;
    }
}

int32_t vnb_detect_rgba(vnb_frame* frame, arv_face_detector* detector, int32_t repeat) {
    try {
        for (int32_t i = 0; i < repeat; ++i) {
            dlib::assign_image(detector->grey, frame->rgba);
            detector->detector(detector->grey, detector->detections, 0.0);
        }
        return static_cast<int32_t>(detector->detections.size());
    } catch (const std::exception&) {
        return -1;
    }
}

int32_t vnb_fit(vnb_frame* frame, const arv_shape_predictor* predictor, int32_t left, int32_t top, int32_t width,
                int32_t height, float* xy, int32_t repeat) {
    try {
        const dlib::rectangle rect(left, top, left + width - 1, top + height - 1);
        std::vector<float> scratch(2 * predictor->cascade.num_parts());
        float* out = xy != nullptr ? xy : scratch.data();
        for (int32_t i = 0; i < repeat; ++i) predictor->cascade.fit(frame->rgba, rect, out);
        return static_cast<int32_t>(predictor->cascade.num_parts());
    } catch (const std::exception&) {
        return -1;
    }
}

int32_t vnb_solve(vnb_frame* frame, const float* xy68, double* tvec, int32_t repeat) {
    try {
        for (int32_t i = 0; i < repeat; ++i)
            if (!frame->solve_pose.solve(xy68)) return -1;
        if (tvec != nullptr) std::copy(frame->solve_pose.tvec(), frame->solve_pose.tvec() + 3, tvec);
        return 1;
    } catch (const std::exception&) {
        return -1;
    }
}

int32_t vnb_frame_step(vnb_frame* frame, arv_face_detector* detector, const arv_shape_predictor* predictor,
                       int32_t repeat) {
    try {
        if (predictor->cascade.num_parts() != 68) return -1;
        float xy[2 * 68];
        for (int32_t i = 0; i < repeat; ++i) {
            dlib::assign_image(detector->grey, frame->rgba);
            detector->detector(detector->grey, detector->detections, 0.0);
            if (detector->detections.empty()) return -1;
            predictor->cascade.fit(frame->rgba, detector->detections[0].rect, xy);
            if (!frame->frame_pose.solve(xy)) return -1;
        }
        return 1;
    } catch (const std::exception&) {
        return -1;
    }
}

}  // extern "C"
