{
  "targets": [
    {
      "target_name": "romix",
      "sources": [
        "romix.c"
      ],
      "cflags!": [
        "-O3",
        "-fno-omit-frame-pointer"
      ],
      "cflags": [
        "-std=gnu11",
        "-O2",
        "-fomit-frame-pointer",
        "-Wall",
        "-Wextra"
      ],
      "defines": [
        "NAPI_VERSION=8"
      ]
    }
  ]
}
