using Stormdrop.Cloud;

var app = CloudApplication.Create(args);
await CloudApplication.StartAsync(app);
await app.WaitForShutdownAsync();
