// A shape predictor's regression cascade held as plain data, so that the shim can evaluate it the
// way dlib::shape_predictor does but keep the points in floating point: dlib's own operator() ends
// by converting each point to whole pixels (full_object_detection holds integer points), which adds
// about 0.3 px RMS of noise per coordinate. Internal: the shim and the native benchmark include it.
#ifndef ARSTUDIO_CASCADE_H
#define ARSTUDIO_CASCADE_H

#include <dlib/image_processing/shape_predictor.h>

#include <istream>
#include <ostream>
#include <vector>

namespace arv {

struct shape_cascade {
    // The members of dlib::shape_predictor, in its serialised order (version 1).
    dlib::matrix<float, 0, 1> initial_shape;
    std::vector<std::vector<dlib::impl::regression_tree>> forests;
    std::vector<std::vector<unsigned long>> anchor_idx;
    std::vector<std::vector<dlib::vector<float, 2>>> deltas;

    unsigned long num_parts() const { return initial_shape.size() / 2; }

    // dlib::shape_predictor::operator() with dlib's building blocks, step for step, writing
    // x0, y0, x1, y1, ... in pixels without the final rounding.
    template <typename image_type>
    void fit(const image_type& img, const dlib::rectangle& rect, float* xy) const {
        using namespace dlib::impl;
        dlib::matrix<float, 0, 1> current_shape = initial_shape;
        std::vector<float> feature_pixel_values;
        for (unsigned long iter = 0; iter < forests.size(); ++iter) {
            extract_feature_pixel_values(img, rect, current_shape, initial_shape, anchor_idx[iter], deltas[iter],
                                         feature_pixel_values);
            unsigned long leaf_idx;
            for (unsigned long i = 0; i < forests[iter].size(); ++i)
                current_shape += forests[iter][i](feature_pixel_values, leaf_idx);
        }
        const dlib::point_transform_affine tform_to_img = unnormalizing_tform(rect);
        for (unsigned long i = 0; i < num_parts(); ++i) {
            const dlib::vector<double, 2> p = tform_to_img(location(current_shape, i));
            xy[2 * i] = static_cast<float>(p.x());
            xy[2 * i + 1] = static_cast<float>(p.y());
        }
    }
};

inline void deserialize(shape_cascade& item, std::istream& in) {
    int version = 0;
    dlib::deserialize(version, in);
    if (version != 1) throw dlib::serialization_error("Unexpected version found while deserializing dlib::shape_predictor.");
    dlib::deserialize(item.initial_shape, in);
    dlib::deserialize(item.forests, in);
    dlib::deserialize(item.anchor_idx, in);
    dlib::deserialize(item.deltas, in);
}

inline void serialize(const shape_cascade& item, std::ostream& out) {
    dlib::serialize(1, out);
    dlib::serialize(item.initial_shape, out);
    dlib::serialize(item.forests, out);
    dlib::serialize(item.anchor_idx, out);
    dlib::serialize(item.deltas, out);
}

}  // namespace arv

#endif
