-- What this release of the game's content says about itself. An older release ships a file of its own here
-- (samples/snake/release-1), so the hot update visibly replaces it.
Release = { version = "1.1", note = "更新服务器上的最新版本" }
