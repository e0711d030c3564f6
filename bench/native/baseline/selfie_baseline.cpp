// The selfie frame in plain C++ on Debian's own dlib and OpenCV 4.6 (not the libraries the app
// bundles), searching the whole frame every time: decode, RGBA, dlib's HOG search on the frame's
// intensity, the 68-point fit in the first face, and solvePnP (iterative) on the six head points,
// chained from the previous pose as the app chains it. Writes one JSON line a frame in the `track`
// command's keys (frame, face, landmarks, ms) and a closing summary line on standard error.
// usage: selfie_baseline VIDEO MODEL.dat
#include <dlib/image_processing.h>
#include <dlib/image_processing/frontal_face_detector.h>
#include <opencv2/calib3d.hpp>
#include <opencv2/imgproc.hpp>
#include <opencv2/videoio.hpp>

#include <chrono>
#include <cmath>
#include <cstdio>
#include <exception>
#include <vector>

namespace {

using clock_type = std::chrono::steady_clock;

double ms_since(clock_type::time_point start) {
    return std::chrono::duration<double, std::milli>(clock_type::now() - start).count();
}

// A borrowed RGBA buffer seen through dlib's generic image interface.
struct rgba_view {
    const unsigned char* pixels;
    long rows, columns, stride;
};
long num_rows(const rgba_view& v) { return v.rows; }
long num_columns(const rgba_view& v) { return v.columns; }
const void* image_data(const rgba_view& v) { return v.pixels; }
long width_step(const rgba_view& v) { return v.stride; }

}  // namespace

namespace dlib {
template <>
struct image_traits<rgba_view> { typedef rgb_alpha_pixel pixel_type; };
}  // namespace dlib

int main(int argc, char** argv) {
    if (argc != 3) {
        std::fprintf(stderr, "usage: selfie_baseline VIDEO MODEL.dat\n");
        return 2;
    }
    try {
        cv::VideoCapture capture(argv[1]);
        if (!capture.isOpened()) {
            std::fprintf(stderr, "selfie_baseline: not a readable video: %s\n", argv[1]);
            return 2;
        }
        dlib::frontal_face_detector detector = dlib::get_frontal_face_detector();
        dlib::shape_predictor predictor;
        dlib::deserialize(argv[2]) >> predictor;
        if (predictor.num_parts() != 68) {
            std::fprintf(stderr, "selfie_baseline: need a 68-point model\n");
            return 2;
        }
        const std::vector<cv::Point3f> model = {{-34, 90, 83}, {34, 90, 83}, {0, 50, 117}, {0, 32, 97}, {-79, 90, 10}, {79, 90, 10}};
        cv::Mat bgr, rgba, rvec, tvec;
        dlib::array2d<unsigned char> grey;
        std::vector<dlib::rectangle> faces;
        std::vector<cv::Point2f> image(6);
        int frames = 0, found = 0;
        double total_detect = 0, total_fit = 0, total_solve = 0;
        bool solved = false;
        while (capture.read(bgr) && !bgr.empty()) {
            cv::cvtColor(bgr, rgba, cv::COLOR_BGR2RGBA);
            const double f = std::max(rgba.cols, rgba.rows);
            const cv::Matx33d camera(f, 0, rgba.cols * 0.5, 0, f, rgba.rows * 0.5, 0, 0, 1);
            const rgba_view view{rgba.data, rgba.rows, rgba.cols, static_cast<long>(rgba.step)};

            auto start = clock_type::now();
            dlib::assign_image(grey, view);
            faces = detector(grey);
            const double detect_ms = ms_since(start);
            double fit_ms = 0, solve_ms = 0;
            std::printf("{\"frame\":%d,\"face\":", frames);
            if (faces.empty()) {
                std::printf("null,\"landmarks\":null");
            } else {
                const dlib::rectangle& r = faces[0];
                std::printf("[%ld,%ld,%lu,%lu]", r.left(), r.top(), r.width(), r.height());
                start = clock_type::now();
                const dlib::full_object_detection shape = predictor(view, r);
                fit_ms = ms_since(start);

                start = clock_type::now();
                auto p = [&](int i) { return cv::Point2f(shape.part(i).x(), shape.part(i).y()); };
                auto mid = [&](int a, int b) { return (p(a) + p(b)) * 0.5f; };
                image = {mid(38, 41), mid(43, 46), p(30), p(33), p(0), p(16)};
                // The first solve starts without a guess, the next ones from the previous pose while it lies in front.
                const bool guess = solved && tvec.at<double>(2) > 0 && std::isfinite(tvec.at<double>(2));
                cv::solvePnP(model, image, camera, cv::noArray(), rvec, tvec, guess, cv::SOLVEPNP_ITERATIVE);
                solved = true;
                solve_ms = ms_since(start);

                std::printf(",\"landmarks\":[");
                for (unsigned long i = 0; i < shape.num_parts(); ++i)
                    std::printf("%s[%ld,%ld]", i ? "," : "", shape.part(i).x(), shape.part(i).y());
                std::printf("]");
                ++found;
            }
            std::printf(",\"ms\":{\"detect\":%.4f,\"fit\":%.4f,\"solve\":%.4f}}\n", detect_ms, fit_ms, solve_ms);
            total_detect += detect_ms;
            total_fit += fit_ms;
            total_solve += solve_ms;
            ++frames;
        }
        if (frames == 0) {
            std::fprintf(stderr, "selfie_baseline: no frames in %s\n", argv[1]);
            return 2;
        }
        std::fprintf(stderr, "selfie_baseline: %d frames, face in %.1f %% (%d), mean ms: detect %.2f, fit %.2f, solve %.3f\n",
                     frames, 100.0 * found / frames, found, total_detect / frames, found ? total_fit / found : 0.0,
                     found ? total_solve / found : 0.0);
        return 0;
    } catch (const std::exception& e) {
        std::fprintf(stderr, "selfie_baseline: %s\n", e.what());
        return 2;
    }
}
