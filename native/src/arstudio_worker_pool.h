// A fixed set of helper threads that run one job together with the caller. The threads are made
// when the pool is resized, not per job, and sleep on a condition variable between jobs.
#ifndef ARSTUDIO_WORKER_POOL_H
#define ARSTUDIO_WORKER_POOL_H

#include <condition_variable>
#include <cstdint>
#include <exception>
#include <mutex>
#include <thread>
#include <vector>

namespace arv {

class worker_pool {
public:
    worker_pool() = default;
    worker_pool(const worker_pool&) = delete;
    worker_pool& operator=(const worker_pool&) = delete;
    ~worker_pool() { resize(0); }

    int helpers() const { return static_cast<int>(threads_.size()); }

    // Joins the old helpers and starts `helpers` new ones (none: jobs run on the caller alone).
    void resize(int helpers) {
        if (helpers == this->helpers()) return;
        {
            std::lock_guard<std::mutex> lock(mutex_);
            stop_ = true;
        }
        start_.notify_all();
        for (std::thread& t : threads_) t.join();
        threads_.clear();
        stop_ = false;
        threads_.reserve(static_cast<size_t>(helpers));
        // A helper counts jobs from now, so one started just before the next run still takes it.
        const uint64_t now = generation_;
        for (int i = 0; i < helpers; ++i) threads_.emplace_back([this, i, now] { serve(i + 1, now); });
    }

    // Calls job(participant) on the caller (participant 0) and on every helper (1..helpers) and
    // returns when all have returned; the first exception any of them threw is rethrown here.
    template <typename Job>
    void run(Job& job) {
        std::exception_ptr failure;
        {
            std::lock_guard<std::mutex> lock(mutex_);
            call_ = [](void* context, int participant) { (*static_cast<Job*>(context))(participant); };
            context_ = &job;
            running_ = helpers();
            failure_ = nullptr;
            ++generation_;
        }
        start_.notify_all();
        try {
            job(0);
        } catch (...) {
            failure = std::current_exception();
        }
        std::unique_lock<std::mutex> lock(mutex_);
        done_.wait(lock, [this] { return running_ == 0; });
        if (!failure) failure = failure_;
        failure_ = nullptr;
        lock.unlock();
        if (failure) std::rethrow_exception(failure);
    }

private:
    void serve(int participant, uint64_t seen) {
        for (;;) {
            std::unique_lock<std::mutex> lock(mutex_);
            start_.wait(lock, [&] { return stop_ || generation_ != seen; });
            if (stop_) return;
            seen = generation_;
            void (*call)(void*, int) = call_;
            void* context = context_;
            lock.unlock();
            std::exception_ptr failure;
            try {
                call(context, participant);
            } catch (...) {
                failure = std::current_exception();
            }
            lock.lock();
            if (failure && !failure_) failure_ = failure;
            if (--running_ == 0) done_.notify_one();
        }
    }

    std::vector<std::thread> threads_;
    std::mutex mutex_;
    std::condition_variable start_, done_;
    uint64_t generation_ = 0;
    int running_ = 0;
    bool stop_ = false;
    void (*call_)(void*, int) = nullptr;
    void* context_ = nullptr;
    std::exception_ptr failure_;
};

}  // namespace arv

#endif
