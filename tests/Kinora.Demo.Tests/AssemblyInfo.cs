// The tool under test is a Linux desktop's.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
