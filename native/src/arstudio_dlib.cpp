// The shim keeps dlib's C++ types and exceptions on this side of the boundary.
#include "arstudio_dlib.h"
#include "arstudio_borrowed_image.h"
#include "arstudio_handles.h"

#include <dlib/image_transforms/interpolation.h>
#include <dlib/revision.h>
#include <dlib/serialize.h>

#include <algorithm>
#include <cmath>
#include <cstring>
#include <exception>
#include <fstream>
#include <memory>
#include <sstream>
#include <string>
#include <vector>

namespace {

constexpr int32_t kAbiVersion = 3;

void write_error(char* error, int32_t error_size, const std::string& message) {
    if (error == nullptr || error_size <= 0) return;
    const size_t n = std::min(message.size(), static_cast<size_t>(error_size - 1));
    std::memcpy(error, message.data(), n);
    error[n] = '\0';
}

bool check_image(const uint8_t* pixels, int32_t width, int32_t height, int32_t stride,
                 int32_t channels, char* error, int32_t error_size) {
    if (pixels == nullptr || width <= 0 || height <= 0) {
        write_error(error, error_size, "empty image");
        return false;
    }
    if (channels != 1 && channels != 3 && channels != 4) {
        write_error(error, error_size, "unsupported channel count " + std::to_string(channels));
        return false;
    }
    if (stride < width * channels) {
        write_error(error, error_size, "row stride shorter than a row");
        return false;
    }
    return true;
}

}  // namespace

using arv::borrowed_image;

namespace {

// Alpha is not coverage here: dlib's assign_pixel would blend a translucent pixel into what the
// reused buffer held from the previous frame. Read it as opaque, as the fit does.
inline dlib::rgb_pixel opaque(const dlib::rgb_pixel& p) { return p; }
inline dlib::rgb_pixel opaque(const dlib::rgb_alpha_pixel& p) { return dlib::rgb_pixel(p.red, p.green, p.blue); }
inline unsigned char opaque(unsigned char p) { return p; }

// Colour frames become dlib's own intensity ((r + g + b) / 3), written into a reused buffer.
template <typename Pixel>
void to_grey(const borrowed_image<Pixel>& img, dlib::array2d<unsigned char>& grey) {
    grey.set_size(img.rows, img.columns);
    for (long r = 0; r < img.rows; ++r) {
        const Pixel* row = reinterpret_cast<const Pixel*>(img.pixels + r * img.stride);
        unsigned char* out = &grey[r][0];
        for (long c = 0; c < img.columns; ++c)
            dlib::assign_pixel(out[c], opaque(row[c]));
    }
}

// Runs fit(borrowed image) on the pixel type of `channels`.
template <typename Fit>
void on_image(const uint8_t* pixels, int32_t width, int32_t height, int32_t stride, int32_t channels, Fit fit) {
    switch (channels) {
        case 1: fit(borrowed_image<unsigned char>{pixels, height, width, stride}); break;
        case 3: fit(borrowed_image<dlib::rgb_pixel>{pixels, height, width, stride}); break;
        default: fit(borrowed_image<dlib::rgb_alpha_pixel>{pixels, height, width, stride}); break;
    }
}

// dlib's predictor over the handle's cascade, made once from its serialised form.
const dlib::shape_predictor& whole_pixel_predictor(arv_shape_predictor& predictor) {
    if (!predictor.whole_pixel) {
        std::stringstream data;
        arv::serialize(predictor.cascade, data);
        auto made = std::make_unique<dlib::shape_predictor>();
        dlib::deserialize(*made, data);
        predictor.whole_pixel = std::move(made);
    }
    return *predictor.whole_pixel;
}

// The checks both fits share; on success `rect` is dlib's whole-pixel rectangle.
bool check_fit(const arv_shape_predictor* predictor, const uint8_t* pixels, int32_t width, int32_t height,
               int32_t stride, int32_t channels, float left, float top, float rect_width, float rect_height,
               const float* xy, int32_t capacity, dlib::rectangle& rect, char* error, int32_t error_size) {
    if (predictor == nullptr) {
        write_error(error, error_size, "no shape predictor");
        return false;
    }
    if (!check_image(pixels, width, height, stride, channels, error, error_size)) return false;
    if (xy == nullptr || capacity < 2 * static_cast<int32_t>(predictor->cascade.num_parts())) {
        write_error(error, error_size, "point buffer too small");
        return false;
    }
    if (!(rect_width >= 1.0f && rect_height >= 1.0f) || !std::isfinite(left) || !std::isfinite(top)) {
        write_error(error, error_size, "invalid rectangle");
        return false;
    }
    const long l = std::lround(left), t = std::lround(top);
    rect = dlib::rectangle(l, t, l + std::lround(rect_width) - 1, t + std::lround(rect_height) - 1);
    return true;
}

}  // namespace

extern "C" {

int32_t arv_abi_version(void) { return kAbiVersion; }

int32_t arv_dlib_version(void) {
    return DLIB_MAJOR_VERSION * 10000 + DLIB_MINOR_VERSION * 100 + DLIB_PATCH_VERSION;
}

int32_t arv_uses_avx2(void) {
#if defined(__AVX2__)
    return 1;
#else
    return 0;
#endif
}

arv_face_detector* arv_face_detector_create(void) {
    try {
        return new arv_face_detector();
    } catch (...) {
        return nullptr;
    }
}

void arv_face_detector_destroy(arv_face_detector* detector) { delete detector; }

int32_t arv_face_detector_set_threads(arv_face_detector* detector, int32_t threads) {
    if (detector == nullptr || threads < 1) return -1;
    detector->search.set_threads(threads);
    return detector->search.threads();
}

int32_t arv_face_detector_threads(const arv_face_detector* detector) {
    return detector == nullptr ? -1 : detector->search.threads();
}

int32_t arv_face_detector_detect(arv_face_detector* detector, const uint8_t* pixels, int32_t width,
                                 int32_t height, int32_t stride, int32_t channels, double adjust_threshold,
                                 arv_detection* out, int32_t capacity, char* error, int32_t error_size) {
    if (detector == nullptr) {
        write_error(error, error_size, "no detector");
        return -1;
    }
    if (!check_image(pixels, width, height, stride, channels, error, error_size)) return -1;
    try {
        auto& dets = detector->detections;
        dets.clear();
        if (channels == 1) {
            detector->search.detect(borrowed_image<unsigned char>{pixels, height, width, stride}, dets, adjust_threshold);
        } else {
            if (channels == 3)
                to_grey(borrowed_image<dlib::rgb_pixel>{pixels, height, width, stride}, detector->grey);
            else
                to_grey(borrowed_image<dlib::rgb_alpha_pixel>{pixels, height, width, stride}, detector->grey);
            detector->search.detect(detector->grey, dets, adjust_threshold);
        }
        const int32_t n = static_cast<int32_t>(dets.size());
        for (int32_t i = 0; i < n && i < capacity; ++i) {
            const dlib::rectangle& r = dets[i].rect;
            out[i] = arv_detection{static_cast<int32_t>(r.left()), static_cast<int32_t>(r.top()),
                                   static_cast<int32_t>(r.width()), static_cast<int32_t>(r.height()),
                                   dets[i].detection_confidence};
        }
        return n;
    } catch (const std::exception& e) {
        write_error(error, error_size, e.what());
        return -1;
    }
}

int32_t arv_face_detector_detect_region(arv_face_detector* detector, const uint8_t* pixels, int32_t width,
                                        int32_t height, int32_t stride, int32_t channels, int32_t left, int32_t top,
                                        int32_t region_width, int32_t region_height, double scale,
                                        double adjust_threshold, arv_detection* out, int32_t capacity, char* error,
                                        int32_t error_size) {
    if (detector == nullptr) {
        write_error(error, error_size, "no detector");
        return -1;
    }
    if (!check_image(pixels, width, height, stride, channels, error, error_size)) return -1;
    if (!(scale > 0.0 && scale <= 1.0)) {
        write_error(error, error_size, "region scale outside (0, 1]");
        return -1;
    }
    const int32_t x0 = std::max(0, left), y0 = std::max(0, top);
    const int32_t x1 = std::min(width, left + std::max(0, region_width));
    const int32_t y1 = std::min(height, top + std::max(0, region_height));
    if (x1 <= x0 || y1 <= y0) return 0;
    try {
        const uint8_t* origin = pixels + static_cast<size_t>(y0) * stride + static_cast<size_t>(x0) * channels;
        const long rows = y1 - y0, columns = x1 - x0;
        // Only the region is turned grey, then scaled down so the face nears the detector's window.
        if (channels == 1)
            to_grey(borrowed_image<unsigned char>{origin, rows, columns, stride}, detector->grey);
        else if (channels == 3)
            to_grey(borrowed_image<dlib::rgb_pixel>{origin, rows, columns, stride}, detector->grey);
        else
            to_grey(borrowed_image<dlib::rgb_alpha_pixel>{origin, rows, columns, stride}, detector->grey);
        const long scaled_rows = std::max(1L, std::lround(rows * scale));
        const long scaled_columns = std::max(1L, std::lround(columns * scale));
        dlib::array2d<unsigned char>* searched = &detector->grey;
        if (scaled_rows != rows || scaled_columns != columns) {
            detector->scaled.set_size(scaled_rows, scaled_columns);
            dlib::resize_image(detector->grey, detector->scaled);
            searched = &detector->scaled;
        }
        auto& dets = detector->detections;
        dets.clear();
        detector->search.detect(*searched, dets, adjust_threshold);
        const double sx = static_cast<double>(columns) / scaled_columns, sy = static_cast<double>(rows) / scaled_rows;
        const int32_t n = static_cast<int32_t>(dets.size());
        for (int32_t i = 0; i < n && i < capacity; ++i) {
            const dlib::rectangle& r = dets[i].rect;
            out[i] = arv_detection{static_cast<int32_t>(std::lround(x0 + r.left() * sx)),
                                   static_cast<int32_t>(std::lround(y0 + r.top() * sy)),
                                   static_cast<int32_t>(std::lround(r.width() * sx)),
                                   static_cast<int32_t>(std::lround(r.height() * sy)),
                                   dets[i].detection_confidence};
        }
        return n;
    } catch (const std::exception& e) {
        write_error(error, error_size, e.what());
        return -1;
    }
}

arv_shape_predictor* arv_shape_predictor_load(const char* path, char* error, int32_t error_size) {
    if (path == nullptr || path[0] == '\0') {
        write_error(error, error_size, "empty path");
        return nullptr;
    }
    try {
        std::ifstream in(path, std::ios::binary);
        if (!in) {
            write_error(error, error_size, std::string("cannot open ") + path);
            return nullptr;
        }
        auto* result = new arv_shape_predictor();
        try {
            arv::deserialize(result->cascade, in);
        } catch (...) {
            delete result;
            throw;
        }
        if (result->cascade.num_parts() == 0) {
            delete result;
            write_error(error, error_size, "model has no parts");
            return nullptr;
        }
        return result;
    } catch (const std::exception& e) {
        write_error(error, error_size, e.what());
        return nullptr;
    }
}

void arv_shape_predictor_destroy(arv_shape_predictor* predictor) { delete predictor; }

int32_t arv_shape_predictor_num_parts(const arv_shape_predictor* predictor) {
    return predictor == nullptr ? 0 : static_cast<int32_t>(predictor->cascade.num_parts());
}

int32_t arv_shape_predictor_fit(const arv_shape_predictor* predictor, const uint8_t* pixels, int32_t width,
                                int32_t height, int32_t stride, int32_t channels, float left, float top,
                                float rect_width, float rect_height, float* xy, int32_t capacity, char* error,
                                int32_t error_size) {
    dlib::rectangle rect;
    if (!check_fit(predictor, pixels, width, height, stride, channels, left, top, rect_width, rect_height, xy,
                   capacity, rect, error, error_size))
        return -1;
    try {
        on_image(pixels, width, height, stride, channels,
                 [&](const auto& img) { predictor->cascade.fit(img, rect, xy); });
        return static_cast<int32_t>(predictor->cascade.num_parts());
    } catch (const std::exception& e) {
        write_error(error, error_size, e.what());
        return -1;
    }
}

int32_t arv_shape_predictor_fit_whole_pixels(arv_shape_predictor* predictor, const uint8_t* pixels, int32_t width,
                                             int32_t height, int32_t stride, int32_t channels, float left, float top,
                                             float rect_width, float rect_height, float* xy, int32_t capacity,
                                             char* error, int32_t error_size) {
    dlib::rectangle rect;
    if (!check_fit(predictor, pixels, width, height, stride, channels, left, top, rect_width, rect_height, xy,
                   capacity, rect, error, error_size))
        return -1;
    try {
        const dlib::shape_predictor& sp = whole_pixel_predictor(*predictor);
        on_image(pixels, width, height, stride, channels, [&](const auto& img) {
            const dlib::full_object_detection shape = sp(img, rect);
            for (unsigned long i = 0; i < shape.num_parts(); ++i) {
                xy[2 * i] = static_cast<float>(shape.part(i).x());
                xy[2 * i + 1] = static_cast<float>(shape.part(i).y());
            }
        });
        return static_cast<int32_t>(predictor->cascade.num_parts());
    } catch (const std::exception& e) {
        write_error(error, error_size, e.what());
        return -1;
    }
}

}  // extern "C"
