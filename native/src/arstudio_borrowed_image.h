// A borrowed pixel buffer seen through dlib's generic image interface, so frames are read in place.
#ifndef ARSTUDIO_BORROWED_IMAGE_H
#define ARSTUDIO_BORROWED_IMAGE_H

#include <dlib/image_processing/generic_image.h>

#include <cstdint>

namespace arv {
template <typename Pixel>
struct borrowed_image {
    const uint8_t* pixels;
    long rows, columns, stride;
};
template <typename Pixel>
inline long num_rows(const borrowed_image<Pixel>& img) { return img.rows; }
template <typename Pixel>
inline long num_columns(const borrowed_image<Pixel>& img) { return img.columns; }
template <typename Pixel>
inline const void* image_data(const borrowed_image<Pixel>& img) { return img.pixels; }
template <typename Pixel>
inline long width_step(const borrowed_image<Pixel>& img) { return img.stride; }
}  // namespace arv

namespace dlib {
template <typename Pixel>
struct image_traits<arv::borrowed_image<Pixel>> { typedef Pixel pixel_type; };
}  // namespace dlib

#endif
