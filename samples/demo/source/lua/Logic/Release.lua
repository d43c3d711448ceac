-- What this release of the demo's content says about itself. An older release ships a file of its own here
-- (samples/demo/release-1), so the hot update visibly replaces it.
Release = { version = "1.1", note = "从更新服务器下载的新版本" }
