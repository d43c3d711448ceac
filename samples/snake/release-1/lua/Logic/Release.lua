-- The release packed into the phone's application package: older than the one on the update server.
Release = { version = "1.0", note = "安装包自带的旧版本" }
