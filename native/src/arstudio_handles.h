// The definitions behind the shim's opaque handles. Internal: the shim and the native
// benchmark (bench/native) include it, so both see one layout when built with the same flags.
#ifndef ARSTUDIO_HANDLES_H
#define ARSTUDIO_HANDLES_H

#include <dlib/image_processing/frontal_face_detector.h>
#include <dlib/image_processing/shape_predictor.h>

#include "arstudio_cascade.h"
#include "arstudio_pyramid_search.h"

#include <memory>
#include <vector>

struct arv_face_detector {
    dlib::frontal_face_detector detector = dlib::get_frontal_face_detector();
    arv::pyramid_search search{detector};  // the detector's call with its pyramid levels on threads
    dlib::array2d<unsigned char> grey;  // reused for colour input
    dlib::array2d<unsigned char> scaled;  // reused for a scaled search region
    std::vector<dlib::rect_detection> detections;
};

struct arv_shape_predictor {
    arv::shape_cascade cascade;
    // dlib's own predictor over the same data, built on the first whole-pixel fit (a check, not the app's path).
    std::unique_ptr<dlib::shape_predictor> whole_pixel;
};

#endif
