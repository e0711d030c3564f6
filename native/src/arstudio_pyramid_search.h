// dlib's HOG face search with the image pyramid's levels scanned on several threads. The result is
// the detector's own call, bit for bit: the same level images, FHOG features and filters per level,
// the hits gathered in dlib's order before its two sorts, and the same non-max suppression.
#ifndef ARSTUDIO_PYRAMID_SEARCH_H
#define ARSTUDIO_PYRAMID_SEARCH_H

#include <dlib/image_processing/frontal_face_detector.h>

#include "arstudio_worker_pool.h"

#include <algorithm>
#include <atomic>
#include <condition_variable>
#include <mutex>
#include <thread>
#include <utility>
#include <vector>

namespace arv {

class pyramid_search {
public:
    typedef dlib::scan_fhog_pyramid<dlib::pyramid_down<6>> scanner_type;
    typedef std::vector<std::pair<double, dlib::rectangle>> hit_list;

    static constexpr int kMaxThreads = 64;

    // The default thread count: one core left to the rest of the process, at most four.
    static int default_threads() {
        const int cores = static_cast<int>(std::thread::hardware_concurrency());
        return std::max(1, std::min(4, cores - 1));
    }

    // `detector` must outlive the search (both live in one handle).
    explicit pyramid_search(dlib::frontal_face_detector& detector) : detector_(detector) {
        const scanner_type& scanner = detector.get_scanner();
        for (unsigned long i = 0; i < detector.num_detectors(); ++i)
            thresholds_.push_back(detector.get_processed_w(i).w(scanner.get_num_dimensions()));
    }

    int threads() const { return threads_; }

    // 1 makes every search dlib's own single call; the helpers are made on the next search of more than one level.
    void set_threads(int threads) { threads_ = std::max(1, std::min(kMaxThreads, threads)); }

    // What detector(img, dets, adjust_threshold) gives, searched on threads() threads.
    template <typename image_type>
    void detect(const image_type& img, std::vector<dlib::rect_detection>& dets, double adjust_threshold) {
        const unsigned long levels = level_count(img);
        // Even a 160x120 search gains from the helpers (bench/Tracking.Bench `search`), so only a
        // single level, which has nothing to share, goes to dlib's call.
        if (threads_ == 1 || levels < 2) {
            detector_(img, dets, adjust_threshold);
            return;
        }
        pool_.resize(threads_ - 1);
        if (levels_.size() < levels) levels_.resize(levels);
        level_job<image_type> job{*this, img, levels};
        adjust_threshold_ = adjust_threshold;
        built_ = 1;
        next_ = 0;
        abandoned_ = false;
        pool_.run(job);
        merge(levels, dets);
    }

private:
    // One pyramid level: its image (level 0 is the input), features, filter response and hits per filter.
    struct level {
        dlib::array2d<unsigned char> image;
        dlib::array<dlib::array2d<float>> hog;
        dlib::array2d<float> saliency;
        std::vector<hit_list> hits;
    };

    // The caller builds the level images one after the other while the helpers scan the levels that
    // are ready, largest first (level 0 alone is about a third of the work).
    template <typename image_type>
    struct level_job {
        pyramid_search& search;
        const image_type& img;
        unsigned long levels;

        void operator()(int participant) {
            if (participant == 0) search.build_levels(img, levels);
            for (;;) {
                const unsigned long l = search.next_.fetch_add(1);
                if (l >= levels) return;
                if (l == 0) {
                    search.scan(img, 0);
                } else {
                    const dlib::array2d<unsigned char>* image = search.wait_for_level(l);
                    if (image == nullptr) return;
                    search.scan(*image, l);
                }
            }
        }
    };

    // The level count scan_fhog_pyramid::load would make for this image.
    template <typename image_type>
    unsigned long level_count(const image_type& img) const {
        const scanner_type& scanner = detector_.get_scanner();
        dlib::pyramid_down<6> pyr;
        dlib::rectangle rect = dlib::get_rect(img);
        unsigned long levels = 0;
        do {
            rect = pyr.rect_down(rect);
            ++levels;
        } while (rect.width() >= scanner.get_min_pyramid_layer_width() &&
                 rect.height() >= scanner.get_min_pyramid_layer_height() && levels < scanner.get_max_pyramid_levels());
        return levels;
    }

    // Each level down-sampled from the one before, as the scanner builds them. When building fails,
    // the helpers waiting for a level give up and the pool rethrows the failure.
    template <typename image_type>
    void build_levels(const image_type& img, unsigned long levels) {
        dlib::pyramid_down<6> pyr;
        try {
            for (unsigned long l = 1; l < levels; ++l) {
                if (l == 1)
                    pyr(img, levels_[1].image);
                else
                    pyr(levels_[l - 1].image, levels_[l].image);
                {
                    std::lock_guard<std::mutex> lock(mutex_);
                    built_ = l + 1;
                }
                level_built_.notify_all();
            }
        } catch (...) {
            {
                std::lock_guard<std::mutex> lock(mutex_);
                abandoned_ = true;
            }
            level_built_.notify_all();
            throw;
        }
    }

    // Level l's image once it is built; null when building was abandoned.
    const dlib::array2d<unsigned char>* wait_for_level(unsigned long l) {
        if (built_.load() <= l) {
            std::unique_lock<std::mutex> lock(mutex_);
            level_built_.wait(lock, [&] { return built_.load() > l || abandoned_; });
            if (built_.load() <= l) return nullptr;
        }
        return &levels_[l].image;
    }

    // detect_from_fhog_pyramid's work on one level, for every filter of the detector.
    template <typename image_type>
    void scan(const image_type& img, unsigned long l) {
        const scanner_type& scanner = detector_.get_scanner();
        const unsigned long width = scanner.get_fhog_window_width(), height = scanner.get_fhog_window_height();
        const unsigned long box_width = width - 2 * scanner.get_padding();
        const unsigned long box_height = height - 2 * scanner.get_padding();
        const int cell_size = static_cast<int>(scanner.get_cell_size());
        const auto& fe = scanner.get_feature_extractor();
        dlib::pyramid_down<6> pyr;
        level& at = levels_[l];
        fe(img, at.hog, cell_size, static_cast<int>(height), static_cast<int>(width));
        at.hits.resize(thresholds_.size());
        for (size_t i = 0; i < thresholds_.size(); ++i) {
            hit_list& hits = at.hits[i];
            hits.clear();
            const double thresh = thresholds_[i] + adjust_threshold_;
            const dlib::rectangle area = dlib::impl::apply_filters_to_fhog(
                detector_.get_processed_w(i).get_detect_argument(), at.hog, at.saliency);
            for (long r = area.top(); r <= area.bottom(); ++r) {
                for (long c = area.left(); c <= area.right(); ++c) {
                    if (at.saliency[r][c] >= thresh) {
                        dlib::rectangle rect = fe.feats_to_image(
                            dlib::centered_rect(dlib::point(c, r), box_width, box_height), cell_size,
                            static_cast<int>(height), static_cast<int>(width));
                        rect = pyr.rect_up(rect, l);
                        hits.push_back(std::make_pair(at.saliency[r][c], rect));
                    }
                }
            }
        }
    }

    // object_detector's gathering and non-max suppression over the levels' hits.
    void merge(unsigned long levels, std::vector<dlib::rect_detection>& dets) {
        accumulated_.clear();
        for (size_t i = 0; i < thresholds_.size(); ++i) {
            filter_hits_.clear();
            for (unsigned long l = 0; l < levels; ++l)
                filter_hits_.insert(filter_hits_.end(), levels_[l].hits[i].begin(), levels_[l].hits[i].end());
            std::sort(filter_hits_.rbegin(), filter_hits_.rend(), dlib::impl::compare_pair_rect);
            for (const auto& hit : filter_hits_) {
                dlib::rect_detection temp;
                temp.detection_confidence = hit.first - thresholds_[i];
                temp.weight_index = i;
                temp.rect = hit.second;
                accumulated_.push_back(temp);
            }
        }
        dets.clear();
        if (thresholds_.size() > 1) std::sort(accumulated_.rbegin(), accumulated_.rend());
        const dlib::test_box_overlap& overlaps = detector_.get_overlap_tester();
        for (const dlib::rect_detection& candidate : accumulated_) {
            bool suppressed = false;
            for (const dlib::rect_detection& kept : dets) {
                if (overlaps(kept.rect, candidate.rect)) {
                    suppressed = true;
                    break;
                }
            }
            if (!suppressed) dets.push_back(candidate);
        }
    }

    dlib::frontal_face_detector& detector_;
    std::vector<double> thresholds_;
    int threads_ = default_threads();
    worker_pool pool_;
    std::vector<level> levels_;
    hit_list filter_hits_;
    std::vector<dlib::rect_detection> accumulated_;
    double adjust_threshold_ = 0;
    std::atomic<unsigned long> next_{0}, built_{1};
    bool abandoned_ = false;  // guarded by mutex_ while a search runs
    std::mutex mutex_;
    std::condition_variable level_built_;
};

}  // namespace arv

#endif
