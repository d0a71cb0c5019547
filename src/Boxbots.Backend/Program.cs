/*
 * Builds the backend and awaits its migration before starting to serve.
 */
using Boxbots.Backend;

var app = BackendApp.Create(args);
await BackendApp.MigrateAsync(app);
await app.RunAsync();
