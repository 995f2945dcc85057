namespace NetService;
