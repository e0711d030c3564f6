// The definitions behind the shim's opaque handles. Internal: the shim and the native
// benchmark (bench/native) include it, so both see one layout when built with the same flags.
#ifndef ARSTUDIO_HANDLES_H
#define ARSTUDIO_HANDLES_H

#include <dlib/image_processing/frontal_face_detector.h>
#include <dlib/image_processing/shape_predictor.h>

#include <vector>

struct arv_face_detector {
    dlib::frontal_face_detector detector = dlib::get_frontal_face_detector();
    dlib::array2d<unsigned char> grey;  // reused for colour input
    dlib::array2d<unsigned char> scaled;  // reused for a scaled search region
    std::vector<dlib::rect_detection> detections;
};

struct arv_shape_predictor {
    dlib::shape_predictor predictor;
};

#endif
