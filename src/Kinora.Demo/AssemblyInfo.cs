// The demo services run moto_server and stop on POSIX signals: a Linux desktop's tool.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
