// Times the vision steps in plain C++: dlib HOG detection (grey and RGBA input), landmark
// fitting, solvePnP, and the whole per-frame step. Prints "step<TAB>ns per call".
//
// usage: vision_native_bench FRAME.rgba WIDTH HEIGHT SP68.dat [MODEL.dat]
// With MODEL.dat only fitting with that model is timed (one model a process, as the managed
// benchmark loads one model a process: a large model's speed depends on its memory placement).
#include <dlib/image_processing/frontal_face_detector.h>
#include <dlib/image_processing/shape_predictor.h>
#include <dlib/serialize.h>

#include <algorithm>
#include <chrono>
#include <cmath>
#include <cstdio>
#include <fstream>
#include <functional>
#include <string>
#include <vector>

// The OpenCV build inside OpenCvSharp exports cv::solvePnP as this C function (returns 0 on success).
extern "C" int calib3d_solvePnP_vector(const float* objectPoints, int objectCount, const float* imagePoints,
                                       int imageCount, double* cameraMatrix, double* distCoeffs, int distCount,
                                       double* rvec, double* tvec, int useExtrinsicGuess, int flags);

namespace {

// Median over batches of the time per call; each batch runs for about 50 ms.
double time_ns(const std::function<void()>& step) {
    using clock = std::chrono::steady_clock;
    // Warm up for about 200 ms: caches, page faults of a freshly loaded model.
    auto warm = clock::now();
    while (std::chrono::duration<double>(clock::now() - warm).count() < 0.2) step();
    auto once = clock::now();
    step();
    double single = std::chrono::duration<double, std::nano>(clock::now() - once).count();
    long per_batch = std::max(1L, static_cast<long>(50e6 / std::max(single, 1.0)));
    std::vector<double> batches;
    for (int b = 0; b < 15; ++b) {
        auto start = clock::now();
        for (long i = 0; i < per_batch; ++i) step();
        batches.push_back(std::chrono::duration<double, std::nano>(clock::now() - start).count() / per_batch);
    }
    std::sort(batches.begin(), batches.end());
    return batches[batches.size() / 2];
}

const float kHeadModel[18] = {-34, 90, 83, 34, 90, 83, 0, 50, 117, 0, 32, 97, -79, 90, 10, 79, 90, 10};

// The six image points paired with the head model, from a 68-point shape.
void pose_points(const dlib::full_object_detection& s, float* out) {
    auto mid = [&](int a, int b, int i) {
        out[2 * i] = (s.part(a).x() + s.part(b).x()) * 0.5f;
        out[2 * i + 1] = (s.part(a).y() + s.part(b).y()) * 0.5f;
    };
    mid(38, 41, 0);
    mid(43, 46, 1);
    mid(30, 30, 2);
    mid(33, 33, 3);
    mid(0, 0, 4);
    mid(16, 16, 5);
}

}  // namespace

int main(int argc, char** argv) {
    if (argc < 5 || argc > 6) {
        std::fprintf(stderr, "usage: %s FRAME.rgba WIDTH HEIGHT SP68.dat [MODEL.dat]\n", argv[0]);
        return 2;
    }
    const long width = std::stol(argv[2]), height = std::stol(argv[3]);
    dlib::array2d<dlib::rgb_alpha_pixel> rgba(height, width);
    {
        std::ifstream in(argv[1], std::ios::binary);
        in.read(reinterpret_cast<char*>(&rgba[0][0]), width * height * 4);
        if (!in) {
            std::fprintf(stderr, "cannot read %s\n", argv[1]);
            return 2;
        }
    }
    dlib::array2d<unsigned char> grey;
    dlib::assign_image(grey, rgba);

    dlib::frontal_face_detector detector = dlib::get_frontal_face_detector();
    std::vector<dlib::rectangle> faces = detector(grey);
    if (faces.empty()) {
        std::fprintf(stderr, "no face in the frame\n");
        return 2;
    }
    const dlib::rectangle face = faces[0];

    const char* fit_path = argc == 6 ? argv[5] : argv[4];
    {
        dlib::shape_predictor predictor;
        dlib::deserialize(fit_path) >> predictor;
        std::string name = fit_path;
        name = name.substr(name.find_last_of('/') + 1);
        dlib::full_object_detection shape;
        std::printf("fit:%s\t%.0f\n", name.c_str(), time_ns([&] { shape = predictor(rgba, face); }));
    }
    if (argc == 6) return 0;

    std::printf("detect_grey\t%.0f\n", time_ns([&] { faces = detector(grey); }));
    dlib::array2d<unsigned char> work;
    std::printf("detect_rgba\t%.0f\n", time_ns([&] {
                    dlib::assign_image(work, rgba);
                    faces = detector(work);
                }));

    dlib::shape_predictor sp68;
    dlib::deserialize(argv[4]) >> sp68;
    dlib::full_object_detection shape = sp68(rgba, face);
    float image[12];
    pose_points(shape, image);
    const double f = std::max(width, height);
    double camera[9] = {f, 0, width * 0.5, 0, f, height * 0.5, 0, 0, 1};
    double dist[4] = {0, 0, 0, 0};
    double rvec[3] = {0, 0, 0}, tvec[3] = {0, 0, 0};
    calib3d_solvePnP_vector(kHeadModel, 6, image, 6, camera, dist, 4, rvec, tvec, 0, 0);
    // Chained: each solve starts from the previous one's result, as in tracking.
    std::printf("solve\t%.0f\n", time_ns([&] {
                    calib3d_solvePnP_vector(kHeadModel, 6, image, 6, camera, dist, 4, rvec, tvec, 1, 0);
                }));

    std::printf("frame\t%.0f\n", time_ns([&] {
                    dlib::assign_image(work, rgba);
                    faces = detector(work);
                    if (faces.empty()) return;
                    dlib::full_object_detection s = sp68(rgba, faces[0]);
                    float points[12];
                    pose_points(s, points);
                    calib3d_solvePnP_vector(kHeadModel, 6, points, 6, camera, dist, 4, rvec, tvec, 1, 0);
                }));
    return 0;
}
